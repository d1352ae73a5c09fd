using Quorvex.Engine;
using Quorvex.Engine.Rendering;

namespace Quorvex.Framework.Tests;

/// <summary>
/// A booted headless engine with an empty scene "Main" (built by <paramref name="build"/>) and the log
/// captured for the test; the log switch is put back when disposed.
/// </summary>
internal sealed class PeripheryHost : IDisposable
{
    private readonly bool _logWasEnabled;

    public PeripheryHost(Action? build = null)
    {
        _logWasEnabled = Quorvex.Engine.Log.Enabled;
        Quorvex.Engine.Log.Enabled = true;
        Quorvex.Engine.Log.AddSink(Log);
        Host = new EngineHost();
        Host.CodeScenes!.Add("Main", _ => build?.Invoke());
        Host.Engine.Boot("Main");
        Host.Frame();
    }

    public EngineHost Host { get; }

    public MemoryLogSink Log { get; } = new();

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    public IEnumerable<string> Infos => Log.Messages(LogLevel.Info);

    public void Frame(float deltaSeconds = EngineHost.DefaultDeltaSeconds) => Host.Frame(deltaSeconds);

    public void Frames(int count) => Host.Frames(count);

    public void RunSeconds(float seconds) => Host.RunSeconds(seconds);

    public void Dispose()
    {
        Quorvex.Engine.Log.RemoveSink(Log);
        Host.Dispose();
        Quorvex.Engine.Log.Enabled = _logWasEnabled;
    }
}

internal static class TestMeshes
{
    /// <summary>
    /// A quad of four vertices in two submeshes that share vertices 0 and 2: submesh 0 is (0, 1, 2), submesh 1
    /// is (0, 2, 3); UVs (0, 0), (0, 1), (1, 1), (1, 0).
    /// </summary>
    public static Mesh SharedQuad(Vector2[]? uvs = null)
    {
        var mesh = new Mesh("Quad")
        {
            Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Uv = uvs ?? [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Uv2 = [new(0.1f, 0.1f), new(0.2f, 0.2f), new(0.3f, 0.3f), new(0.4f, 0.4f)],
            SubMeshes = [[0, 1, 2], [0, 2, 3]],
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    public static SceneObject WithMesh(string name, Mesh mesh, int materials = 2)
    {
        var obj = new SceneObject(name);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        var slots = new Material?[materials];
        for (var i = 0; i < materials; i++)
        {
            slots[i] = new Material("Unlit", $"M{i}");
        }
        renderer.SetSharedMaterials(slots);
        return obj;
    }
}
