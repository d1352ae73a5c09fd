namespace Quorvex.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>A fixed number of screen pixels per canvas unit (<see cref="CanvasScaler.ScaleFactor"/>).</summary>
    ConstantPixelSize,

    /// <summary>Scales so that the reference resolution matches the screen's width, height or a blend.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// Sets the scale of the root canvas on its object from the screen size (an overlay canvas) or its camera's
/// viewport size (a screen-space camera canvas), every frame.
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;

    public float ScaleFactor = 1f;

    public Vector2 ReferenceResolution = new(1080f, 1920f);

    /// <summary>0 matches the width, 1 the height; between, a logarithmic blend of the two.</summary>
    public float MatchWidthOrHeight;

    private (CanvasScaleMode, float, Vector2, float) _polled;

    internal override bool DrawInputsChanged()
    {
        var now = (ScaleMode, ScaleFactor, ReferenceResolution, MatchWidthOrHeight);
        var changed = now != _polled;
        _polled = now;
        return changed;
    }

    /// <summary>Screen pixels per canvas unit for a screen of that size.</summary>
    public float ComputeScale(Vector2 screenSize)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            return ScaleFactor > 0f ? ScaleFactor : 1f;
        }
        if (ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f || screenSize.X <= 0f || screenSize.Y <= 0f)
        {
            return 1f;
        }
        var logWidth = MathF.Log2(screenSize.X / ReferenceResolution.X);
        var logHeight = MathF.Log2(screenSize.Y / ReferenceResolution.Y);
        var blend = MathX.Clamp01(MatchWidthOrHeight);
        return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * blend));
    }
}
