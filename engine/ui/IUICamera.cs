namespace Quorvex.Engine.UI;

/// <summary>
/// What world-space canvases and screen-point conversions need from a camera: its world-to-clip matrix
/// (row vectors, engine space: a point p maps to clip = p * matrix, x and y in -1..1 across the viewport)
/// and its viewport in screen pixels (bottom-left origin).
/// </summary>
public interface IUICamera
{
    Matrix4x4 WorldToClipMatrix { get; }

    Rect PixelRect { get; }
}

/// <summary>Projection helpers over <see cref="IUICamera"/>.</summary>
public static class UICameraMath
{
    /// <summary>Screen pixels of a world point; false when it lies behind the camera.</summary>
    public static bool WorldToScreenPoint(IUICamera camera, Vector3 world, out Vector2 screen)
        => WorldToScreenPoint(camera.WorldToClipMatrix, camera.PixelRect, world, out screen);

    public static bool WorldToScreenPoint(in Matrix4x4 worldToClip, Rect pixelRect, Vector3 world, out Vector2 screen)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), worldToClip);
        if (clip.W <= 1e-6f)
        {
            screen = default;
            return false;
        }
        var ndcX = clip.X / clip.W;
        var ndcY = clip.Y / clip.W;
        screen = new Vector2(
            pixelRect.X + ((ndcX + 1f) * 0.5f * pixelRect.Width),
            pixelRect.Y + ((ndcY + 1f) * 0.5f * pixelRect.Height));
        return true;
    }

    /// <summary>The ray from the camera through a screen point, in world space.</summary>
    public static bool ScreenPointToRay(IUICamera camera, Vector2 screen, out Vector3 origin, out Vector3 direction)
    {
        origin = default;
        direction = default;
        var rect = camera.PixelRect;
        if (rect.Width <= 0f || rect.Height <= 0f || !Matrix4x4.Invert(camera.WorldToClipMatrix, out var clipToWorld))
        {
            return false;
        }
        var ndcX = ((screen.X - rect.X) / rect.Width * 2f) - 1f;
        var ndcY = ((screen.Y - rect.Y) / rect.Height * 2f) - 1f;
        var near = Vector4.Transform(new Vector4(ndcX, ndcY, -1f, 1f), clipToWorld);
        var far = Vector4.Transform(new Vector4(ndcX, ndcY, 1f, 1f), clipToWorld);
        if (MathF.Abs(near.W) < 1e-12f || MathF.Abs(far.W) < 1e-12f)
        {
            return false;
        }
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        var d = b - a;
        if (d.LengthSquared() < 1e-20f)
        {
            return false;
        }
        origin = a;
        direction = Vector3.Normalize(d);
        return true;
    }
}
