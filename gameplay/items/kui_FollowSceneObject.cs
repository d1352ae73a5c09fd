using Quorvex.Engine;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;

namespace Quorvex.Vandrel;

/// <summary>
/// Keeps a screen-space bar over a world object: each frame the rectangle's anchors both go to the main
/// camera's viewport point of the object plus <see cref="m_Offset"/>. A point behind the camera puts the bar
/// off screen. It runs late in the frame, after characters and cameras have moved and before the UI layout.
/// </summary>
[ExecutionOrder(c_ExecutionOrder)]
public class kui_FollowSceneObject : Behaviour
{
    public const int c_ExecutionOrder = 1000;

    public const string c_NoCanvasMessage = "kui_FollowSceneObject: no kui_AttributeBarCanvas in the scene; the bar stays where it is";

    /// <summary>Anchors that no screen shows.</summary>
    public static readonly Vector2 c_OffScreen = new(-10f, -10f);

    public Transform? m_FollowThis;

    public Vector3 m_Offset;

    [NotAuthored]
    public RectTransform? m_RectBar;

    [NotAuthored]
    public Camera? m_Cam;

    [NotAuthored]
    public Transform m_Trans = null!;

    protected override void Awake()
    {
        m_Trans = Transform;
        m_RectBar = Transform as RectTransform;
        m_Cam = Camera.Main;
    }

    protected override void Start()
    {
        var canvas = kui_AttributeBarCanvas.s_Instance;
        if (!canvas.IsAlive())
        {
            Log.Error(c_NoCanvasMessage, this);
            return;
        }
        m_Trans.SetParent(canvas.m_Trans.IsAlive() ? canvas.m_Trans : canvas.Transform, keepWorldPlacement: false);
    }

    protected override void LateUpdate()
    {
        if (!m_FollowThis.IsAlive() || !m_RectBar.IsAlive())
        {
            return;
        }
        if (!m_Cam.IsAlive())
        {
            m_Cam = Camera.Main;
            if (!m_Cam.IsAlive())
            {
                return;
            }
        }
        var p = m_Cam.WorldToViewportPoint(m_FollowThis.Position + m_Offset);
        var anchor = p.Z > 0f ? new Vector2(p.X, p.Y) : c_OffScreen;
        m_RectBar.AnchorMin = anchor;
        m_RectBar.AnchorMax = anchor;
    }
}
