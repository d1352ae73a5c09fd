/*
 * Boots a one-scene engine without a display and captures what its cameras draw. The constructor
 * runs one frame, after which a test makes cameras and shapes with the static helpers, calls Frame
 * and reads Views. Disposing detaches the log sink and then disposes the host.
 */
using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.Tests.Rendering;

/// <summary>A headless engine with a recording renderer and helpers to make cameras and shapes.</summary>
internal sealed class RenderTestScene : IDisposable
{
    public RenderTestScene()
    {
        Host = new EngineHost();
        Backend = new NullRenderBackend(200, 100);
        // The backend and the log sink are in place before Boot, so both are there for start-up
        // and the first frame.
        Host.Engine.Backends.Set<IRenderBackend>(Backend);
        Log = new MemoryLogSink();
        Quorvex.Engine.Log.AddSink(Log);
        Host.CodeScenes!.Add("Scene", _ => { });
        Host.Engine.Boot("Scene");
        Host.Frame();
    }

    public EngineHost Host { get; }

    public NullRenderBackend Backend { get; }

    public MemoryLogSink Log { get; }

    /// <summary>What each camera drew in the last frame, in drawing order.</summary>
    public List<(string Camera, List<DrawItem> Opaque, List<DrawItem> Transparent)> Views { get; } = [];

    public void Frame()
    {
        Views.Clear();
        // The callback is set for one frame only, and the item lists are copied so that Views
        // keeps them after the callback returns.
        Backend.ViewRendered = view => Views.Add((view.Camera.Name, [.. view.Opaque.ToArray()], [.. view.Transparent.ToArray()]));
        Host.Frame();
        Backend.ViewRendered = null;
    }

    public static Camera MakeCamera(string name, Vector3 position, Vector3 euler = default)
    {
        var obj = new SceneObject(name) { Tag = Camera.MainCameraTag };
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        return obj.AddComponent<Camera>();
    }

    public static MeshRenderer MakeShape(string name, Vector3 position, Material material, string mesh = "cube")
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.Get(mesh);
        renderer.SharedMaterial = material;
        return renderer;
    }

    public void Dispose()
    {
        Quorvex.Engine.Log.RemoveSink(Log);
        Host.Dispose();
    }
}
