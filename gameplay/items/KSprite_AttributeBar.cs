using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>
/// A world-space bar: a sprite whose inner part, pivoted at its left edge, is scaled along x to the fraction.
/// Every world bar answers the two shared requests to hide or show; in video-recording test mode none is
/// ever shown.
/// </summary>
public class KSprite_AttributeBar : Behaviour, kui_AttributeBarInterface
{
    public const string c_HideInShowMessage = "HIDE in SHOW HEALTH";

    public Transform? m_BarInner;

    [NotAuthored]
    public Transform m_Trans = null!;

    [NotAuthored]
    public SceneObject m_GO = null!;

    /// <summary>The shared hide request; it exists before any bar starts, so raising it early reaches the bars made later.</summary>
    public static readonly ComponentEvent m_OnRequestHide = new();

    /// <summary>The shared show request, likewise.</summary>
    public static readonly ComponentEvent m_OnRequestShow = new();

    private Action? _hide;
    private Action? _show;

    protected override void Awake()
    {
        m_Trans = Transform;
        m_GO = SceneObject;
    }

    protected override void Start()
    {
        _hide ??= Hide;
        _show ??= Show;
        m_OnRequestHide.AddListener(_hide);
        m_OnRequestShow.AddListener(_show);
        if (KTestManager.m_RecordVideo)
        {
            Hide();
        }
    }

    protected override void OnDestroy()
    {
        if (_hide is not null)
        {
            m_OnRequestHide.RemoveListener(_hide);
        }
        if (_show is not null)
        {
            m_OnRequestShow.RemoveListener(_show);
        }
    }

    public void Hide() => m_GO.SetActive(false);

    public void Show()
    {
        if (KTestManager.m_RecordVideo)
        {
            Hide();
            Log.Error(c_HideInShowMessage, m_GO);
            return;
        }
        m_GO.SetActive(true);
    }

    /// <summary>The inner part's local x scale becomes the fraction; y and z stay.</summary>
    public virtual void SetValue(float v)
    {
        if (!m_BarInner.IsAlive())
        {
            return;
        }
        var scale = m_BarInner.LocalScale;
        scale.X = v;
        m_BarInner.LocalScale = scale;
    }

    public virtual void SetActiveMe(bool v)
    {
        if (KTestManager.m_RecordVideo)
        {
            Hide();
            return;
        }
        m_GO.SetActive(v);
    }

    public virtual SceneObject GetSceneObject() => m_GO;
}
