/*
 * Carries a colour for a styled part, whose name follows from the type: BUTTON_TEXT gives
 * "ButtonText".
 */
using Quorvex.Engine;

public class KColorSkin : KSkinAbstract
{
    public enum TYPE
    {
        UNKNOWN = 0,
        BUTTON = 1,
        BUTTON_TEXT = 2,
        TEXT = 3,
    }

    public TYPE m_Type;

    public Color m_Color = Color.White;

    public override void UpdatePartName()
    {
        // UNKNOWN reaches the last arm, which assigns the name to itself.
        m_PartName = m_Type switch
        {
            TYPE.BUTTON => "Button",
            TYPE.BUTTON_TEXT => "ButtonText",
            TYPE.TEXT => "Text",
            _ => m_PartName,
        };
    }
}
