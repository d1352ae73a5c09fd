using System.Collections;
using Quorvex.Engine;
using Quorvex.Engine.Animation;
using Quorvex.Engine.Rendering;

namespace Quorvex.Vandrel;

/// <summary>
/// Something hidden until a reveal volume shows it: its renderers go off one frame after it starts. An enemy
/// (<see cref="TYPE.CHARACTER"/>) also gets its sensors switched on whenever it is shown.
/// </summary>
public class KMaskViewObj : Behaviour
{
    public enum TYPE
    {
        STATIC_OBJ = 0,
        CHARACTER = 1,
    }

    public const string c_NoEnemyMessage = "KMaskViewObj: CHARACTER without a Con_Enemy above it, shown and hidden as STATIC_OBJ";

    public TYPE m_Type;

    /// <summary>Every renderer of the object and its children; collected at creation when left empty.</summary>
    public Renderer?[]? m_RenderArr = [];

    [NotAuthored]
    public Con_Enemy? m_ConEnemy;

    [NotAuthored]
    public Animator? m_Animator;

    protected override void Awake()
    {
        if (m_RenderArr is null || m_RenderArr.Length == 0)
        {
            CollectRenderers();
        }
        if (m_Type == TYPE.CHARACTER)
        {
            m_ConEnemy = GetComponentInParent<Con_Enemy>(includeInactive: true);
            m_Animator = GetComponent<Animator>();
            if (!m_ConEnemy.IsAlive())
            {
                Log.Error(c_NoEnemyMessage, this);
                m_Type = TYPE.STATIC_OBJ;
            }
        }
    }

    protected override void Start() => StartRoutine(HideNextFrame());

    /// <summary>Every renderer of the object and its children, inactive ones included.</summary>
    public void CollectRenderers() => m_RenderArr = GetComponentsInChildren<Renderer>(includeInactive: true);

    public void Show()
    {
        EnableRenderer(true);
        if (m_Type == TYPE.CHARACTER && m_ConEnemy.IsAlive())
        {
            m_ConEnemy.SetEnableSensorManager(true);
        }
    }

    /// <summary>Renderers off; an enemy's sensors are left as they are.</summary>
    public void Hide() => EnableRenderer(false);

    public void EnableRenderer(bool enable)
    {
        if (m_RenderArr is null)
        {
            return;
        }
        foreach (var renderer in m_RenderArr)
        {
            if (renderer.IsAlive())
            {
                renderer.Enabled = enable;
            }
        }
    }

    private IEnumerator HideNextFrame()
    {
        yield return null;
        Hide();
    }
}
