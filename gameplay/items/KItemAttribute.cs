using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>A named value attached to an item in the editor; data only.</summary>
public class KItemAttribute : Behaviour
{
    public enum TYPE
    {
        INT = 0,
        FLOAT = 1,
        STRING = 2,
    }

    public TYPE m_Type = TYPE.INT;

    public string m_AttributeName = string.Empty;

    public int m_IntValue;

    public float m_FloatValue;

    public string m_StrValue = string.Empty;
}
