using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>
/// A character's input source: the stick (x right, y forward), the look axes and named buttons. A disabled
/// source reads zero, which is how control is taken from a character. Sources run before the hub, so the
/// hub reads this frame's stick.
/// </summary>
[ExecutionOrder(KLocomotion.c_ExecutionOrder - 10)]
public abstract class KInputGamepadBase : Behaviour
{
    public const string c_HorizaltalAxis = "Horizontal";
    public const string c_VerticalAxis = "Vertical";
    public const string c_MouseX = "Mouse X";
    public const string c_MouseY = "Mouse Y";

    [NotAuthored]
    public Vector2 m_HozVer;

    [NotAuthored]
    public Vector2 m_MouseXY;

    [NotAuthored]
    public KLocomotion? m_Locomotion;

    [NotAuthored]
    public Transform m_Trans = null!;

    /// <summary>The creation step: no stick yet; the hub beside it and the hub's transform.</summary>
    protected override void Awake()
    {
        m_HozVer = Vector2.Zero;
        m_Locomotion = GetComponent<KLocomotion>();
        m_Trans = m_Locomotion is not null ? m_Locomotion.Transform : Transform;
    }

    public abstract Vector2 GetHozVer();

    public abstract Vector2 GetMouseXY();

    /// <summary>The named button is held.</summary>
    public abstract bool GetButton(string _name);

    /// <summary>The named button went down this frame.</summary>
    public abstract bool GetButtonDown(string _name);
}
