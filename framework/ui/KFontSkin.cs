using Quorvex.Engine.UI;

public class KFontSkin : KSkinAbstract
{
    public enum TYPE
    {
        UNKNOWN = 0,
        BUTTON_TEXT = 1,
        TEXT = 2,
        TITLE_LARGE = 3,
        TITLE_MEDIUM = 4,
    }

    public TYPE m_Type;

    public Font? m_Font;

    /// <summary>The font of the other text renderer; the engine has one kind of font, so it is a font too.</summary>
    public Font? m_FontTM;

    /// <summary>Font size; -1 keeps the label's own.</summary>
    public int m_Size = -1;

    public override void UpdatePartName()
    {
        m_PartName = m_Type switch
        {
            TYPE.BUTTON_TEXT => "ButtonText",
            TYPE.TEXT => "Text",
            TYPE.TITLE_LARGE => "Title_Large",
            TYPE.TITLE_MEDIUM => "Title_Medium",
            _ => m_PartName,
        };
    }
}
