/*
 * Draws the frame from registries that components enter and leave through the Register and
 * Unregister overloads. OnAttached schedules three steps: Simulate, ReportCulling and
 * RenderCameras. RenderCameras sorts the cameras and passes the active ones to RenderCamera, where
 * BuildView fills the single shared RenderView, the backend draws it, and the view is cleared for
 * the next camera. Because that view is shared, only one camera can be drawn at a time. A failure
 * while simulating, collecting or drawing is logged against the object concerned, and the loop
 * goes on.
 */
namespace Quorvex.Engine.Rendering;

/// <summary>
/// The engine's rendering: keeps the enabled cameras, renderers, lights and culling groups, and runs the
/// render phase: particles and trails advance (<see cref="RenderOrder.Simulate"/>), culling groups report
/// (<see cref="RenderOrder.Culling"/>), then each enabled camera draws (<see cref="RenderOrder.Cameras"/>):
/// renderers are culled by layer and view, resolved into draw items, sorted, and handed to the backend.
/// Canvases draw after that through <see cref="IRenderBackend.DrawOverlay"/>.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    /// <summary>
    /// Each entry's position equals its RegistryIndex, which lets Unregister find it without a
    /// search. Removal moves the last entry into the gap, so the order carries no meaning.
    /// </summary>
    private readonly List<Renderer> _renderers = [];
    /// <summary>
    /// The subset of _renderers whose NeedsSimulation was true at registration, so that Simulate
    /// does not visit the static ones.
    /// </summary>
    private readonly List<Renderer> _simulated = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<Light> _lights = [];
    private readonly List<CullingGroup> _groups = [];
    private readonly RenderView _view = new();
    /// <summary>
    /// Scratch space for the sorted draw order, kept between frames to avoid allocating; its slots
    /// are emptied again as cameras are drawn.
    /// </summary>
    private Camera[] _cameraOrder = new Camera[8];
    private Material? _defaultSky;
    private bool _reportedBadSky;
    /// <summary>
    /// True while _view is in use; a nested RenderCamera call would overwrite the view being drawn.
    /// </summary>
    private bool _rendering;

    /// <summary>The scene's sky, ambient light and fog.</summary>
    public RenderEnvironment Environment { get; } = new();

    /// <summary>The rendering of the running engine (made on first use), or null with no engine.</summary>
    public static RenderSystem? CurrentOrNull => Engine.CurrentOrNull?.GetSystem<RenderSystem>();

    /// <summary>The running engine's render backend; the null twin when none was installed.</summary>
    public static IRenderBackend Backend
    {
        get
        {
            var engine = Engine.Current;
            // The installed null backend is stored in the engine, so later reads find it through
            // Get and the same instance keeps being used.
            return engine.Backends.Get<IRenderBackend>() ?? InstallNullBackend(engine);
        }
    }

    // Apart from the getter so that the per-frame path captures nothing (no closure allocation).
    private static IRenderBackend InstallNullBackend(Engine engine)
    {
        var backend = new NullRenderBackend(engine.Project.WindowWidth, engine.Project.WindowHeight);
        engine.Backends.Set<IRenderBackend>(backend);
        return backend;
    }

    /// <summary>
    /// This is the live list, not a copy: enabling or disabling a camera while enumerating it with
    /// foreach makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Set when the first debug line is drawn; screen cameras draw its lines.</summary>
    internal DebugLines? DebugLines { get; set; }

    public int RendererCount => _renderers.Count;

    /// <summary>
    /// Searches in registration order on each read, so with several tagged cameras the one
    /// registered earliest wins; null when none has the tag.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var camera in _cameras)
            {
                if (camera.CompareTag(Camera.MainCameraTag))
                {
                    return camera;
                }
            }
            return null;
        }
    }

    protected override void OnAttached(FrameSchedule schedule)
    {
        // The order values decide when each step runs (-200, -100, 0), so trails and particles
        // have moved before culling is reported and cameras draw.
        schedule.Add(FramePhase.Render, RenderOrder.Simulate, Simulate);
        schedule.Add(FramePhase.Render, RenderOrder.Culling, ReportCulling);
        schedule.Add(FramePhase.Render, RenderOrder.Cameras, RenderCameras);
    }

    internal void Register(Renderer renderer)
    {
        // An index of 0 or more means already registered, so a repeated call adds nothing.
        if (renderer.RegistryIndex >= 0)
        {
            return;
        }
        renderer.RegistryIndex = _renderers.Count;
        _renderers.Add(renderer);
        if (renderer.NeedsSimulation)
        {
            _simulated.Add(renderer);
        }
    }

    internal void Unregister(Renderer renderer)
    {
        var index = renderer.RegistryIndex;
        // The reference check makes sure the slot really holds this renderer, so a second call or
        // a stale index cannot remove another one.
        if (index < 0 || index >= _renderers.Count || !ReferenceEquals(_renderers[index], renderer))
        {
            return;
        }
        // Removal in constant time: with [A, B, C], removing A puts C in slot 0, gives it index 0
        // and leaves [C, B].
        var last = _renderers[^1];
        _renderers[index] = last;
        last.RegistryIndex = index;
        _renderers.RemoveAt(_renderers.Count - 1);
        // Must come after the last entry's index is updated: when the renderer is itself the last
        // entry, that update wrote its old index back.
        renderer.RegistryIndex = -1;
        // NeedsSimulation has to give the same answer here as it did in Register, or the renderer
        // would stay in _simulated.
        if (renderer.NeedsSimulation)
        {
            _simulated.Remove(renderer);
        }
    }

    internal void Register(Camera camera)
    {
        if (!_cameras.Contains(camera))
        {
            _cameras.Add(camera);
        }
    }

    internal void Unregister(Camera camera) => _cameras.Remove(camera);

    internal void Register(Light light)
    {
        if (!_lights.Contains(light))
        {
            _lights.Add(light);
        }
    }

    internal void Unregister(Light light) => _lights.Remove(light);

    /// <summary>
    /// Duplicates are not filtered as they are for cameras and lights, so a group must be
    /// registered only once.
    /// </summary>
    internal void Register(CullingGroup group) => _groups.Add(group);

    internal void Unregister(CullingGroup group) => _groups.Remove(group);

    private void Simulate()
    {
        var dt = Engine.Time.FrameDeltaSeconds;
        for (var i = 0; i < _simulated.Count; i++)
        {
            var renderer = _simulated[i];
            // Caught per renderer, so one that throws does not stop the rest from advancing this
            // frame.
            try
            {
                renderer.Simulate(dt);
            }
            catch (Exception e)
            {
                Log.Exception(e, renderer);
            }
        }
    }

    private void ReportCulling()
    {
        for (var i = 0; i < _groups.Count; i++)
        {
            var group = _groups[i];
            group.Evaluate();
            // A handler may have disposed groups; step back over removals.
            if (i >= _groups.Count || !ReferenceEquals(_groups[i], group))
            {
                i--;
            }
        }
    }

    private void RenderCameras()
    {
        // The count is fixed before drawing: a camera registered while others draw waits for the
        // next frame.
        var count = _cameras.Count;
        if (_cameraOrder.Length < count)
        {
            // Nothing is copied over because the loop below refills the array. Nine cameras grow
            // it from 8 to 16 slots.
            _cameraOrder = new Camera[Math.Max(count, _cameraOrder.Length * 2)];
        }
        for (var i = 0; i < count; i++)
        {
            // Insertion sort: target-texture cameras first, then by depth, ties in enable order.
            var camera = _cameras[i];
            var j = i - 1;
            while (j >= 0 && DrawsAfter(_cameraOrder[j], camera))
            {
                _cameraOrder[j + 1] = _cameraOrder[j];
                j--;
            }
            _cameraOrder[j + 1] = camera;
        }
        for (var i = 0; i < count; i++)
        {
            var camera = _cameraOrder[i];
            // Cleared so that the scratch array does not keep a destroyed camera in memory.
            _cameraOrder[i] = null!;
            // Checked just before drawing, since drawing an earlier camera may have disabled this
            // one.
            if (camera.IsActiveAndEnabled)
            {
                RenderCamera(camera);
            }
        }
    }

    /// <summary>
    /// True only when a must come strictly after b; equal cameras give false, which keeps ties in
    /// list order. Screen cameras at depths 0 and -1 and a target camera at depth 5 draw as target,
    /// -1, 0.
    /// </summary>
    private static bool DrawsAfter(Camera a, Camera b)
    {
        var aScreen = !a.TargetTexture.IsAlive();
        var bScreen = !b.TargetTexture.IsAlive();
        if (aScreen != bScreen)
        {
            return aScreen;
        }
        return a.Depth > b.Depth;
    }

    /// <summary>Draws one camera now.</summary>
    internal void RenderCamera(Camera camera)
    {
        if (_rendering)
        {
            Log.Error($"Camera '{camera.Name}' was asked to render while another camera is drawing; skipped.", camera);
            return;
        }
        // A destroyed target texture counts as none, so the camera then draws to the screen.
        var target = camera.TargetTexture.IsAlive() ? camera.TargetTexture : null;
        if (target is not null && target.IsPlaceholder)
        {
            return;
        }
        _rendering = true;
        var view = _view;
        try
        {
            BuildView(camera, target, view);
            Backend.Render(view);
            // Reached only when the backend did not throw, so the texture's version does not
            // change after a failed draw.
            target?.MarkRendered();
        }
        catch (Exception e)
        {
            Log.Exception(e, camera);
        }
        finally
        {
            // Runs after failures too; otherwise a half-filled view would leak its items and
            // lights into the next camera, and _rendering would block all later drawing.
            view.Clear();
            _rendering = false;
        }
    }

    private void BuildView(Camera camera, RenderTexture? target, RenderView view)
    {
        var (width, height) = camera.TargetSize;
        var rect = camera.PixelRect;
        var transform = camera.Transform;
        view.Camera = camera;
        view.Target = target;
        view.TargetWidth = width;
        view.TargetHeight = height;
        view.ViewportX = (int)MathF.Round(rect.X);
        view.ViewportY = (int)MathF.Round(rect.Y);
        // At least one pixel, even when the camera's rectangle rounds to zero.
        view.ViewportWidth = Math.Max(1, (int)MathF.Round(rect.Width));
        view.ViewportHeight = Math.Max(1, (int)MathF.Round(rect.Height));
        view.ClearFlags = camera.ClearFlags;
        view.DebugLines = target is null ? DebugLines : null;
        view.BackgroundColor = camera.BackgroundColor;
        view.Position = transform.Position;
        view.Rotation = transform.Rotation;
        view.Orthographic = camera.Orthographic;
        view.FieldOfViewDegrees = camera.FieldOfView;
        view.OrthographicSize = camera.OrthographicSize;
        view.NearClip = camera.NearClipPlane;
        view.FarClip = camera.FarClipPlane;
        // A rectangle of 1280 x 720 gives about 1.78; the fallback of 1 avoids dividing by zero.
        view.Aspect = rect.Height > 0f ? rect.Width / rect.Height : 1f;

        var environment = Environment;
        view.AmbientColor = environment.AmbientColor;
        view.Fog = environment.Fog;
        view.FogColor = environment.FogColor;
        view.FogStart = environment.FogStart;
        view.FogEnd = environment.FogEnd;
        if (camera.ClearFlags == CameraClearFlags.Sky)
        {
            SetSky(view);
        }
        GatherLights(view);

        // Vectors are rows here, so the world-to-camera matrix stands on the left and is applied
        // before the projection.
        var worldToClip = camera.WorldToCameraMatrix * Camera.Projection(view.Orthographic, view.FieldOfViewDegrees, view.OrthographicSize, view.Aspect, view.NearClip, view.FarClip);
        var frame = new CameraFrame(view.Position, view.Rotation, view.Orthographic, worldToClip, camera.CullingMask);
        for (var i = 0; i < _renderers.Count; i++)
        {
            var renderer = _renderers[i];
            try
            {
                // Layer 3 tests bit 8 of the mask. The shift uses only the low five bits, so
                // layers must lie between 0 and 31.
                if ((frame.CullingMask & (1 << renderer.SceneObject.Layer)) == 0)
                {
                    continue;
                }
                if (!renderer.TryGetWorldBounds(out var bounds) || !frame.Frustum.Intersects(bounds))
                {
                    continue;
                }
                // The renderer adds its own draw items to the view; they are sorted later, when
                // the backend first reads them.
                renderer.Collect(view, frame);
            }
            catch (Exception e)
            {
                Log.Exception(e, renderer);
            }
        }
    }

    private void SetSky(RenderView view)
    {
        var sky = Environment.Skybox;
        if (!sky.IsAlive())
        {
            sky = _defaultSky ??= new Material("Sky", "Default sky");
        }
        var shader = sky.ResolvedShader;
        if (shader.Kind != ShaderKind.Sky)
        {
            // The flag is never reset, so the error is logged once per render system, not once per
            // frame or per material.
            if (!_reportedBadSky)
            {
                _reportedBadSky = true;
                Log.Error($"The sky material '{sky.Name}' does not use the \"Sky\" shader; the sky is drawn in magenta.", sky);
            }
            view.Sky = sky;
            view.SkyTop = view.SkyHorizon = view.SkyBottom = Texture.PlaceholderColor;
            return;
        }
        view.Sky = sky;
        // Colours 0, 1 and 2 of the sky material are top, horizon and bottom; null means no
        // property block overrides them.
        view.SkyTop = sky.ResolveColor(0, null);
        view.SkyHorizon = sky.ResolveColor(1, null);
        view.SkyBottom = sky.ResolveColor(2, null);
    }

    private void GatherLights(RenderView view)
    {
        // Lights are taken in registration order until the limits of 4 directional and 8 point
        // lights are reached; further ones are left out, whatever their distance or brightness.
        foreach (var light in _lights)
        {
            // A negative intensity counts as zero, so a light cannot darken the scene.
            var color = light.Color * MathF.Max(light.Intensity, 0f);
            if (light.Type == LightType.Directional)
            {
                if (view.DirectionalCount < RenderView.MaxDirectionalLights)
                {
                    view.DirectionalDirections[view.DirectionalCount] = light.Transform.Forward;
                    view.DirectionalColors[view.DirectionalCount++] = color;
                }
            }
            else if (view.PointCount < RenderView.MaxPointLights)
            {
                view.PointPositions[view.PointCount] = light.Transform.Position;
                view.PointColors[view.PointCount] = color;
                // The count goes up only in the last write, so position, colour and range share
                // one index. The minimum keeps the range above zero.
                view.PointRanges[view.PointCount++] = MathF.Max(light.Range, 1e-3f);
            }
        }
    }

    protected internal override void OnShutdown()
    {
        // Iterates over a copy, because disposing a group can remove it from _groups, and changing
        // a list during foreach throws.
        foreach (var group in _groups.ToArray())
        {
            group.Dispose();
        }
    }
}
