namespace Quorvex.Engine.UI;

/// <summary>
/// Clips the maskable graphics below it to its rectangle (on screen, to the rectangle's bounding box when it
/// is rotated), and keeps the pointer from hitting them outside it. Masks inside masks clip to both. The
/// graphic on the mask's own object is drawn unless <see cref="ShowMaskGraphic"/> is off. A canvas below that
/// overrides its sorting is drawn in its own place and is not clipped.
/// </summary>
public sealed class Mask : UIBehaviour
{
    public bool ShowMaskGraphic = true;

    private bool _polledShowMaskGraphic = true;

    internal override bool DrawInputsChanged()
    {
        var changed = ShowMaskGraphic != _polledShowMaskGraphic;
        _polledShowMaskGraphic = ShowMaskGraphic;
        return changed;
    }
}
