namespace Quorvex.Engine;

/// <summary>
/// A headless engine on a fake clock, for tests, benchmarks and <c>--headless</c> runs: no window, no
/// audio device; each <see cref="Frame"/> advances game time by exactly the delta given.
/// </summary>
public sealed class EngineHost : IDisposable
{
    public const float DefaultDeltaSeconds = 1f / 60f;

    // The data folder this host made for itself (removed on dispose); null when the options named one.
    private readonly string? _ownDataFolder;

    public EngineHost(EngineOptions? options = null)
    {
        if (options is null)
        {
            _ownDataFolder = CreateTemporaryDataFolder();
            options = new EngineOptions { DataFolder = _ownDataFolder, Scenes = new CodeSceneSource() };
        }
        Engine = new Engine(options);
    }

    public Engine Engine { get; }

    /// <summary>The scene source when the host was made without one.</summary>
    public CodeSceneSource? CodeScenes => Engine.Scenes.Source as CodeSceneSource;

    public void Frame(float deltaSeconds = DefaultDeltaSeconds) => Engine.Frame(deltaSeconds);

    public void Frames(int count, float deltaSeconds = DefaultDeltaSeconds)
    {
        for (var i = 0; i < count; i++)
        {
            Engine.Frame(deltaSeconds);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(float seconds, float deltaSeconds = DefaultDeltaSeconds)
    {
        var end = Engine.Time.Seconds + seconds - 1e-6;
        while (Engine.Time.Seconds < end)
        {
            Engine.Frame(deltaSeconds);
        }
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 10_000, float deltaSeconds = DefaultDeltaSeconds)
    {
        var waitedOnWorker = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }
            Engine.Frame(deltaSeconds);
            // A scene parsed on a worker thread finishes in wall time, not frames: on a loaded machine the
            // frames would run out first. Frames spent waiting for it do not count (up to a minute).
            if (Engine.Scenes.IsWaitingOnWorker && waitedOnWorker.Elapsed < TimeSpan.FromMinutes(1))
            {
                Thread.Sleep(1);
                i--;
            }
        }
        if (!condition())
        {
            throw new TimeoutException($"Condition not met within {maxFrames} frames.");
        }
    }

    public static string CreateTemporaryDataFolder()
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quorvex-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (_ownDataFolder is not null)
        {
            try
            {
                Directory.Delete(_ownDataFolder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A leftover temporary folder harms nothing.
            }
        }
    }
}
