namespace Quorvex.EngineRaylib;

/// <summary>
/// The one place where the engine's left-handed space (+z forward) meets Raylib's right-handed one: z is
/// mirrored on the way in. Geometry keeps its engine coordinates and is mirrored by the model matrix; the
/// camera, lights and fog are mirrored the same way, so the picture is the one the engine describes (+x
/// on the right, +y up). The picture being the same, front faces still wind clockwise on screen, while
/// OpenGL's front faces wind counter-clockwise: uploads swap two indices of every triangle
/// (<see cref="FrontFaceSwap"/>). All matrices here use row vectors
/// (System.Numerics); <see cref="ToShader"/> turns one into what a GLSL <c>mat4 * vec4</c> expects.
/// </summary>
internal static class RaylibSpace
{
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>Whether uploads swap the second and third index of each triangle.</summary>
    public const bool FrontFaceSwap = true;

    public static Vector3 ToRaylib(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    public static Matrix4x4 Model(in Matrix4x4 engineLocalToWorld) => engineLocalToWorld * Mirror;

    /// <summary>World (mirrored) to view for a camera at an engine position and rotation.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var eye = ToRaylib(position);
        var forward = ToRaylib(Vector3.Transform(Vector3.UnitZ, rotation));
        var up = ToRaylib(Vector3.Transform(Vector3.UnitY, rotation));
        return Matrix4x4.CreateLookAt(eye, eye + forward, up);
    }

    /// <summary>OpenGL-style projection (right-handed view looking along -z, depth -1 to 1).</summary>
    public static Matrix4x4 Projection(bool orthographic, float fovDegrees, float orthographicSize, float aspect, float near, float far)
    {
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near + 1e-3f);
        aspect = aspect > 0f ? aspect : 1f;
        var m = default(Matrix4x4);
        if (orthographic)
        {
            var size = MathF.Max(orthographicSize, 1e-5f);
            m.M11 = 1f / (size * aspect);
            m.M22 = 1f / size;
            m.M33 = -2f / (far - near);
            m.M43 = -(far + near) / (far - near);
            m.M44 = 1f;
            return m;
        }
        var f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 0.01f, 179f) * MathF.PI / 360f);
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (near - far);
        m.M34 = -1f;
        m.M43 = 2f * far * near / (near - far);
        return m;
    }

    /// <summary>A row-vector matrix as the column-vector matrix a shader multiplies with.</summary>
    public static Matrix4x4 ToShader(in Matrix4x4 m) => Matrix4x4.Transpose(m);
}
