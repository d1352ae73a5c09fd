using Quorvex.Engine;
using Quorvex.Engine.Input;
using Quorvex.Engine.Rendering;

namespace Quorvex.Vandrel;

/// <summary>
/// An AI character's source: a unit stick along the navigation's planned velocity, in world axes; zero once
/// the navigation reports the target reached. Look axes and buttons are the touch source's.
/// </summary>
public class KAI_InputGamepad : KTouchInputGamepad
{
    public const string c_NotHitMessage = " Not hit NavMesh. Make sure Player is on the Ground";
    public const string c_NoNavigationMessage = "KAI_InputGamepad: m_Navigation NULL (no iNavigationAIBase on ";
    public const string c_NoCameraMessage = "KAI_InputGamepad: no main camera, the click is ignored";
    public const string c_GotoDestMessage = "GotoDest ";

    /// <summary>Also accept pointer clicks as destinations (test use).</summary>
    public bool m_UseMouseClick;

    [NotAuthored]
    public iNavigationAIBase? m_Navigation;

    [NotAuthored]
    public Camera? m_Cam;

    protected override void Awake()
    {
        base.Awake();
        m_Cam = Camera.Main;
        m_Navigation = GetComponent<iNavigationAIBase>();
        if (m_Navigation is null)
        {
            Log.Error(c_NoNavigationMessage + SceneObject.Name + ")", this);
        }
    }

    protected override void Update()
    {
        if (m_UseMouseClick && Pointer.GetButtonDown())
        {
            Click();
        }
        var navigation = Navigation();
        if (navigation is null || navigation.IsReachTarget())
        {
            m_HozVer = Vector2.Zero;
            return;
        }
        var direction = MathX.NormalizeOrZero(navigation.GetDirection());
        m_HozVer = new Vector2(direction.X, direction.Z);
    }

    public override Vector2 GetHozVer() => Enabled ? m_HozVer : Vector2.Zero;

    public void GotoDest(Vector3 _dest)
    {
        if (Log.Enabled)
        {
            Log.Info(c_GotoDestMessage + _dest);
        }
        Navigation()?.GotoDest(_dest);
    }

    private void Click()
    {
        if (!m_Cam.IsAlive())
        {
            m_Cam = Camera.Main;
        }
        if (m_Cam is null)
        {
            Log.Error(c_NoCameraMessage, this);
            return;
        }
        var ray = m_Cam.ScreenPointToRay(new Vector3(Pointer.Position, 0f));
        if (m_Locomotion.IsAlive() && m_Locomotion.Raycast(ray.Origin, ray.Direction, out var hit, m_Cam.FarClipPlane))
        {
            GotoDest(hit.Point);
            return;
        }
        Log.Error(GetType().Name + c_NotHitMessage, m_Cam.SceneObject);
    }

    // A navigation component that was destroyed counts as absent.
    private iNavigationAIBase? Navigation() => m_Navigation is EngineObject obj && !obj.IsAlive() ? null : m_Navigation;
}
