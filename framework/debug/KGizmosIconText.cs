using Quorvex.Engine;

/// <summary>An icon-and-label marker's settings for editor drawing; holds data only.</summary>
public class KGizmosIconText : Behaviour
{
    public enum TYPE
    {
        NONE = 0,
        UP = 1,
        DOWN = 2,
        LEFT = 3,
        RIGHT = 4,
        CIRCLE = 5,
        DIAMOND = 6,
        TRIANGLE = 7,
        GEAR = 8,
        STAR = 9,
        HEART = 10,
        TEAR = 11,
        KEY = 12,
        LIGHT = 13,
    }

    public static int m_FontSize = 20;

    public bool mCustomGizmos;
    public bool mAllGizmos;
    public bool m_ShowMe;
    public Transform? m_MeshTransform;
    public string m_Label = string.Empty;
    public Vector3 m_Offset;
    public TYPE m_IconType;
    public Color m_Color = Color.White;
    public string m_ID = string.Empty;
    public string m_ShowID = string.Empty;

    /// <summary>The name of the label's text style.</summary>
    public string m_Style = string.Empty;

    /// <summary>Outside test mode the marker switches itself off.</summary>
    protected override void Start()
    {
        if (!KTestManager.m_TestMode)
        {
            Enabled = false;
        }
    }
}
