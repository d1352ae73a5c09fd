using Quorvex.Engine;
using Quorvex.Engine.UI;

/// <summary>An editing tool: makes its rectangle square, the side being the smaller of its width and height.</summary>
public class kui_SquareRect : Behaviour
{
    public void ForceSquare()
    {
        if (Transform is not RectTransform rect)
        {
            return;
        }
        var size = rect.Size;
        var side = MathF.Min(size.X, size.Y);
        rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, side);
        rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, side);
    }
}
