namespace Quorvex.Engine;

/// <summary>What an engine is made with.</summary>
public sealed class EngineOptions
{
    public ProjectSettings Project { get; init; } = new();

    public ISceneSource? Scenes { get; init; }

    public IContentSource? Content { get; init; }

    /// <summary>The folder for preferences, saves and logs; see <see cref="Application.ResolveDataFolder"/>.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Parse scenes on a worker thread (the game); headless tests parse in the frame for determinism.</summary>
    public bool PrepareScenesOnWorker { get; init; }

    /// <summary>
    /// Starts the main-thread sequence of <see cref="Random"/> from this seed when the engine is made, so that a
    /// scripted run repeats itself; null leaves the sequence where it is.
    /// </summary>
    public int? RandomSeed { get; init; }

    public EngineBackends Backends { get; init; } = new();
}
