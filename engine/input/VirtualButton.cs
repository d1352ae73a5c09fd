using Quorvex.Engine.UI;

namespace Quorvex.Engine.Input;

/// <summary>
/// An on-screen button publishing <see cref="ButtonName"/>: held while pressed, down and up in the frames it
/// changes. On the desktop <see cref="DesktopKey"/>, when set, holds it like a press; the button is held while
/// either the pointer or the key holds it.
/// </summary>
public sealed class VirtualButton : UIBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public string ButtonName = "Jump";

    /// <summary>A keyboard key that presses the button too; <see cref="Key.None"/> for none.</summary>
    public Key DesktopKey = Key.None;

    internal bool Held;
    internal int DownFrame = -1;
    internal int UpFrame = -1;

    private bool _pointerHeld;
    private bool _keyHeld;

    public bool IsHeld => Held;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Primary)
        {
            _pointerHeld = true;
            Refresh();
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Primary)
        {
            _pointerHeld = false;
            Refresh();
        }
    }

    /// <summary>Called by the touch controls' step with this frame's key state.</summary>
    internal void ReadKey(InputSystem input)
    {
        if (DesktopKey == Key.None || !IsActiveAndEnabled)
        {
            return;
        }
        var held = input.IsHeld(DesktopKey);
        if (held != _keyHeld)
        {
            _keyHeld = held;
            Refresh();
        }
    }

    private void Refresh()
    {
        var held = _pointerHeld || _keyHeld;
        if (held && !Held)
        {
            Held = true;
            DownFrame = Time.FrameCount;
        }
        else if (!held && Held)
        {
            Held = false;
            UpFrame = Time.FrameCount;
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Engine.Current.GetSystem<TouchControlsSystem>().Add(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Release();
    }

    protected internal override void OnDestroy() => Engine.CurrentOrNull?.FindSystem<TouchControlsSystem>()?.Remove(this);

    private void Release()
    {
        _pointerHeld = false;
        _keyHeld = false;
        Refresh();
    }
}
