using Quorvex.Engine;
using Quorvex.Engine.Input;

namespace Quorvex.Vandrel;

/// <summary>The player's source: the on-screen controls (on the desktop WASD feeds the stick, a drag the look axes).</summary>
public class KTouchInputGamepad : KInputGamepadBase
{
    /// <summary>The player has not touched the stick yet.</summary>
    public bool m_FirstTimeControl = true;

    /// <summary>Raised once, on the first frame the stick is off centre; listeners are added at run time only.</summary>
    [NotAuthored]
    public ComponentEvent? m_OnFirstTimeControl;

    protected override void Awake()
    {
        base.Awake();
        m_OnFirstTimeControl = new ComponentEvent();
    }

    public override Vector2 GetHozVer()
    {
        if (!Enabled)
        {
            return Vector2.Zero;
        }
        m_HozVer = new Vector2(TouchControls.GetAxis(c_HorizaltalAxis), TouchControls.GetAxis(c_VerticalAxis));
        if (m_FirstTimeControl && (m_HozVer.X != 0f || m_HozVer.Y != 0f))
        {
            m_FirstTimeControl = false;
            m_OnFirstTimeControl?.Invoke();
        }
        return m_HozVer;
    }

    public override Vector2 GetMouseXY()
    {
        if (!Enabled)
        {
            return Vector2.Zero;
        }
        m_MouseXY = new Vector2(TouchControls.GetAxis(c_MouseX), TouchControls.GetAxis(c_MouseY));
        return m_MouseXY;
    }

    public override bool GetButton(string _name) => Enabled && TouchControls.GetButton(_name);

    public override bool GetButtonDown(string _name) => Enabled && TouchControls.GetButtonDown(_name);

    protected override void OnDestroy()
    {
        m_OnFirstTimeControl?.RemoveAllListeners();
        m_OnFirstTimeControl = null;
    }
}
