/*
 * Captures a camera's placement and culling mask, and turns its world-to-clip matrix into six
 * planes for visibility tests. The planes are built once in the CameraFrame constructor, so a
 * camera that moves needs a new frame. Both Intersects overloads check a volume against each plane
 * separately, so one just outside a corner of the view can still pass.
 */
namespace Quorvex.Engine.Rendering;

/// <summary>What renderers need to know of the camera they are drawn for: its placement and its view volume.</summary>
internal readonly struct CameraFrame
{
    public readonly Vector3 Position;
    public readonly Vector3 Forward;
    public readonly Vector3 Right;
    public readonly Vector3 Up;
    public readonly bool Orthographic;
    public readonly Frustum Frustum;
    public readonly int CullingMask;

    public CameraFrame(Vector3 position, Quaternion rotation, bool orthographic, in Matrix4x4 worldToClip, int cullingMask)
    {
        Position = position;
        Forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Right = Vector3.Transform(Vector3.UnitX, rotation);
        Up = Vector3.Transform(Vector3.UnitY, rotation);
        Orthographic = orthographic;
        Frustum = Frustum.FromMatrix(worldToClip);
        CullingMask = cullingMask;
    }

    /// <summary>
    /// The orthographic result is depth along Forward and goes negative behind the camera; the
    /// perspective one is straight-line distance.
    /// </summary>
    public float DistanceTo(Vector3 point)
        => Orthographic ? Vector3.Dot(point - Position, Forward) : Vector3.Distance(point, Position);

    /// <summary>Unit vector from the point towards the camera (for camera-facing geometry).</summary>
    public Vector3 TowardsCamera(Vector3 point)
    {
        if (Orthographic)
        {
            return -Forward;
        }
        var d = Position - point;
        var length = d.Length();
        // A point almost at the camera has no usable direction, so -Forward avoids dividing by a
        // length near zero.
        return length > 1e-6f ? d / length : -Forward;
    }
}

/// <summary>Six planes (normals pointing inside) of a view volume.</summary>
public readonly struct Frustum
{
    private readonly Plane _left, _right, _bottom, _top, _near, _far;

    private Frustum(Plane left, Plane right, Plane bottom, Plane top, Plane near, Plane far)
    {
        _left = left;
        _right = right;
        _bottom = bottom;
        _top = top;
        _near = near;
        _far = far;
    }

    /// <summary>The planes of a world-to-clip matrix (row vectors, clip depth -1 to 1).</summary>
    public static Frustum FromMatrix(in Matrix4x4 m)
    {
        // With row vectors, a point's dot product with each column gives clip x, y, z and w.
        // Inside means -w <= x <= w, so c4 + c1 is the left plane and c4 - c1 the right.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(Make(c4 + c1), Make(c4 - c1), Make(c4 + c2), Make(c4 - c2), Make(c4 + c3), Make(c4 - c3));
    }

    public bool Intersects(Vector3 center, float radius)
        => Inside(_left, center, radius) && Inside(_right, center, radius) && Inside(_bottom, center, radius)
        && Inside(_top, center, radius) && Inside(_near, center, radius) && Inside(_far, center, radius);

    public bool Intersects(in Bounds box)
        => Inside(_left, box) && Inside(_right, box) && Inside(_bottom, box) && Inside(_top, box) && Inside(_near, box) && Inside(_far, box);

    private static Plane Make(Vector4 v)
    {
        var n = new Vector3(v.X, v.Y, v.Z);
        var length = n.Length();
        // Scaling normal and D alike makes plane values true distances, which the radius test
        // needs. A zero normal becomes a plane that rejects nothing of non-negative size.
        return length > 0f ? new Plane(n / length, v.W / length) : new Plane(Vector3.Zero, 1f);
    }

    private static bool Inside(in Plane p, Vector3 c, float r) => Vector3.Dot(p.Normal, c) + p.D >= -r;

    private static bool Inside(in Plane p, in Bounds b)
    {
        var e = b.Extents;
        // Half-size of the box along the normal: extents (1, 2, 3) and normal (0.6, 0, -0.8) give
        // 0.6 + 2.4 = 3, so the centre may lie 3 units outside.
        var reach = (MathF.Abs(p.Normal.X) * e.X) + (MathF.Abs(p.Normal.Y) * e.Y) + (MathF.Abs(p.Normal.Z) * e.Z);
        return Vector3.Dot(p.Normal, b.Center) + p.D >= -reach;
    }
}
