using Quorvex.Engine;
using Quorvex.Engine.Rendering;

namespace Ostrel.Shop.UI;

/// <summary>
/// Frames the preview camera (orthographic, drawing into a render texture) on a model's bounds. The camera is
/// kept in a static field shared by every instance. Framing that cannot be done leaves the camera as it is,
/// with a warning: never a size that is not a positive number.
/// </summary>
public class FillScreen : Behaviour
{
    public const string c_PerspectiveWarning = "This script does only work with orthographic cameras and you camera is in perspective mode. Nothing will happen";

    public static Camera? cam;

    /// <summary>Moves the camera up or down to the bounds' centre and sizes it so the bounds fill its texture.</summary>
    public static void RecalculateSize(Bounds bounds)
    {
        var camera = cam;
        if (!camera.IsAlive())
        {
            return;
        }
        var target = camera.TargetTexture;
        if (!target.IsAlive())
        {
            Log.Warning($"Preview camera '{camera.Name}' has no target texture to frame the model in; it is left as it is.", camera);
            return;
        }
        var radius = bounds.Extents.Length();
        if (!float.IsFinite(radius) || radius <= 0f || !float.IsFinite(bounds.Center.Y))
        {
            Log.Warning($"Preview camera '{camera.Name}': the model's bounds have no size ({bounds}); the camera is left as it is.", camera);
            return;
        }
        var transform = camera.Transform;
        var previous = transform.Position;
        transform.Position = new Vector3(previous.X, bounds.Center.Y, previous.Z);
        if (!camera.Orthographic)
        {
            return;
        }
        float width = target.Width;
        float height = target.Height;
        var p0 = camera.WorldToScreenPoint(bounds.Center);
        var p1 = camera.WorldToScreenPoint(bounds.Center + new Vector3(2f * radius));
        var ratio = MathF.Min(width / (p1.X - p0.X), height / (p1.Y - p0.Y));
        var size = camera.OrthographicSize / ratio;
        if (!float.IsFinite(size) || size <= 0f)
        {
            transform.Position = previous;
            Log.Warning($"Preview camera '{camera.Name}': framing gave the size {size}; the camera is left as it is.", camera);
            return;
        }
        camera.OrthographicSize = size;
    }

    protected override void Start()
    {
        cam = GetComponent<Camera>();
        if (cam is not null && !cam.Orthographic)
        {
            Log.Warning(c_PerspectiveWarning, this);
        }
    }
}
