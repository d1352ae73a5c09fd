namespace Quorvex.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>Clear to the sky material's gradient (the scene's sky, else a default one).</summary>
    Sky,

    /// <summary>Clear to <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,

    /// <summary>Keep the colour drawn by earlier cameras; clear depth only.</summary>
    DepthOnly,

    /// <summary>Clear nothing.</summary>
    Nothing,
}

/// <summary>
/// Draws the scene as seen from its object (looking along +z, +y up) into the screen or a render texture.
/// Enabled cameras draw every frame in the render phase: cameras with a target texture first, then the others,
/// each group by ascending <see cref="Depth"/>. Screen and viewport coordinates have their origin at the
/// bottom left, y up; viewport coordinates run 0 to 1 over <see cref="Rect"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public bool Orthographic;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView = 60f;

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize = 5f;

    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    public CameraClearFlags ClearFlags = CameraClearFlags.Sky;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>Lower depths draw first.</summary>
    public float Depth;

    /// <summary>Normalised viewport of the target, origin bottom left.</summary>
    public Rect Rect = new(0f, 0f, 1f, 1f);

    /// <summary>Layers drawn (bit n for layer n); content names them like any layer mask.</summary>
    public Physics.LayerMask CullingMask = -1;

    /// <summary>Null draws to the screen.</summary>
    public RenderTexture? TargetTexture;

    internal int RegistryIndex = -1;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main => RenderSystem.CurrentOrNull?.MainCamera;

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => (IReadOnlyList<Camera>?)RenderSystem.CurrentOrNull?.Cameras ?? [];

    /// <summary>Width and height of what the camera draws into.</summary>
    public (int Width, int Height) TargetSize
    {
        get
        {
            if (TargetTexture.IsAlive())
            {
                return (TargetTexture.Width, TargetTexture.Height);
            }
            var backend = RenderSystem.Backend;
            return (Math.Max(1, backend.ScreenWidth), Math.Max(1, backend.ScreenHeight));
        }
    }

    /// <summary>The viewport in pixels of the target, origin bottom left.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var r = ClampedRect;
            return new Rect(r.X * w, r.Y * h, r.Width * w, r.Height * h);
        }
    }

    public int PixelWidth => Math.Max(1, (int)MathF.Round(PixelRect.Width));
    public int PixelHeight => Math.Max(1, (int)MathF.Round(PixelRect.Height));

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0f ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>World to camera space (+z forward, left-handed).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var cameraToWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(cameraToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space (row vectors; depth -1 at the near plane to 1 at the far plane).</summary>
    public Matrix4x4 ProjectionMatrix => Projection(Orthographic, FieldOfView, OrthographicSize, Aspect, NearClipPlane, FarClipPlane);

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        var w = MathF.Abs(clip.W) > 1e-12f ? clip.W : 1e-12f;
        return new Vector3((clip.X / w * 0.5f) + 0.5f, (clip.Y / w * 0.5f) + 0.5f, view.Z);
    }

    /// <summary>Pixels (origin bottom left) in x and y; z is the distance in front of the camera in world units.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + (viewport.X * r.Width), r.Y + (viewport.Y * r.Height), viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0f ? (screen.X - r.X) / r.Width : 0f, r.Height > 0f ? (screen.Y - r.Y) / r.Height : 0f, screen.Z);
    }

    /// <summary>The world point at viewport (x, y) and z world units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ray = ViewportPointToRay(viewport);
        var forward = Transform.Forward;
        var along = Vector3.Dot(ray.Direction, forward);
        if (Orthographic || along <= 1e-6f)
        {
            return ray.Origin + (ray.Direction * (viewport.Z - Vector3.Dot(ray.Origin - Transform.Position, forward)));
        }
        return ray.Origin + (ray.Direction * ((viewport.Z - Vector3.Dot(ray.Origin - Transform.Position, forward)) / along));
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>A ray from the near plane through the viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var inverse = Matrix4x4.Invert(WorldToCameraMatrix * ProjectionMatrix, out var inv) ? inv : Matrix4x4.Identity;
        var ndc = new Vector2((viewport.X * 2f) - 1f, (viewport.Y * 2f) - 1f);
        var near = Unproject(new Vector4(ndc, -1f, 1f), inverse);
        var far = Unproject(new Vector4(ndc, 1f, 1f), inverse);
        return new Ray(near, far - near);
    }

    /// <summary>A ray from the near plane through the screen point (pixels, origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>Draws this camera now (into its target texture when it has one), whether or not it is enabled.</summary>
    public void Render()
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Camera '{Name}' is on an inactive object; it renders anyway.", this);
        }
        Engine.Current.GetSystem<RenderSystem>().RenderCamera(this);
    }

    internal Rect ClampedRect
    {
        get
        {
            var x = MathX.Clamp01(Rect.X);
            var y = MathX.Clamp01(Rect.Y);
            return new Rect(x, y, Math.Clamp(Rect.Width, 0f, 1f - x), Math.Clamp(Rect.Height, 0f, 1f - y));
        }
    }

    internal static Matrix4x4 Projection(bool orthographic, float fovDegrees, float orthographicSize, float aspect, float near, float far)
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
            m.M33 = 2f / (far - near);
            m.M43 = -(far + near) / (far - near);
            m.M44 = 1f;
            return m;
        }
        var f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 0.01f, 179f) * MathF.PI / 360f);
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (far - near);
        m.M34 = 1f;
        m.M43 = -2f * far * near / (far - near);
        return m;
    }

    private static Vector3 Unproject(Vector4 clip, Matrix4x4 inverse)
    {
        var p = Vector4.Transform(clip, inverse);
        return new Vector3(p.X, p.Y, p.Z) / (MathF.Abs(p.W) > 1e-12f ? p.W : 1e-12f);
    }

    protected internal override void OnEnable() => Engine.Current.GetSystem<RenderSystem>().Register(this);

    protected internal override void OnDisable() => Engine.CurrentOrNull?.FindSystem<RenderSystem>()?.Unregister(this);
}
