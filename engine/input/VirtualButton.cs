using Quorvex.Engine.UI;

namespace Quorvex.Engine.Input;

/// <summary>An on-screen button publishing <see cref="ButtonName"/>: held while pressed, down and up in the frames it changes.</summary>
public sealed class VirtualButton : UIBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public string ButtonName = "Jump";

    internal bool Held;
    internal int DownFrame = -1;
    internal int UpFrame = -1;

    public bool IsHeld => Held;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Primary && !Held)
        {
            Held = true;
            DownFrame = Time.FrameCount;
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Primary)
        {
            Release();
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
        if (Held)
        {
            Held = false;
            UpFrame = Time.FrameCount;
        }
    }
}
