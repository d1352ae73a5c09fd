using Ostrel.Events;
using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Input;
using Quorvex.Engine.Rendering;
using Quorvex.Vandrel;

namespace Quorvex.Game.Tests.Levels;

/// <summary>
/// The real game on the shipped content, headless at 540 x 960, on a data folder of its own, with the log on and
/// captured. Input goes through the virtual backend: keys (WASD) and pointer presses at screen points.
/// </summary>
public sealed class GameRun : IDisposable
{
    private static readonly Func<DateTime> s_realNow = TimeManager.LocalNow;
    private readonly bool _ownsData;
    private readonly bool _logWasEnabled = Log.Enabled;
    private readonly List<string> _earlierFaults = [];

    /// <summary>The engine's random numbers start from this seed, so that a run repeats.</summary>
    public const int Seed = 2611;

    public GameRun(string? data = null, int? level = null, int seed = Seed, string? content = null)
    {
        TimeManager.LocalNow = () => new DateTime(2026, 6, 1, 10, 0, 0);
        _ownsData = data is null;
        Data = data ?? EngineHost.CreateTemporaryDataFolder();
        Log.AddSink(Logged);
        var db = ContentDatabase.Open(content ?? ShippedContent.Folder);
        Host = new EngineHost(new EngineOptions { Project = db.Project, Scenes = db, Content = db, DataFolder = Data, RandomSeed = seed });
        Host.Engine.Backends.Set<IRenderBackend>(new NullRenderBackend(540, 960));
        Input = new VirtualInput();
        Host.Engine.Backends.Set<IInputBackend>(Input);
        Host.Engine.GetSystem<InputSystem>();
        if (level is int l)
        {
            Preferences.SetInt(KLevelSceneManager.c_CurrentLevelKey, l);
        }
        Boot = Host.Engine.Boot("Game");
        Host.Frame();
        // The switchboard turns the log off outside test mode at the end of its first frame.
        Log.Enabled = true;
    }

    public EngineHost Host { get; }

    public VirtualInput Input { get; }

    public string Data { get; }

    public SceneOperation Boot { get; }

    public MemoryLogSink Logged { get; } = new();

    public int Frame => Time.FrameCount;

    /// <summary>Errors and exceptions, but for the lines the game writes on purpose at error level.</summary>
    public List<string> Faults => [.. _earlierFaults, .. Logged.Entries.Where(e => e.Level == LogLevel.Error || e.Exception is not null)
        .Select(e => e.Message)
        .Where(m => m != Con_Enemy.c_AttackMessage && m != KLocomotion.c_NeedCameraManagerMessage && m != KLocomotion.c_SameCameraMessage
            && m != KHealthAttribute.c_PlayDieMessage && m != kui_Button.c_NeedAssetMessage
            && m != KEngineNavAI_Controller.c_TooNearMessage && m != KHitTrigger.c_NotInLayerMessage && m != KMagicPillar.c_RuinMessage
            && !m.StartsWith(KPickPathPart.c_DisableMessage, StringComparison.Ordinal) && !m.EndsWith(ST_GotoAroundPos<int>.c_NotFoundMessage, StringComparison.Ordinal) && !m.EndsWith(KEngineNavAI_Controller.c_NotFoundMessage, StringComparison.Ordinal))];

    /// <summary>Drops the captured log lines but keeps their faults for <see cref="Faults"/>: long runs measure memory without the capture.</summary>
    public void TrimLog()
    {
        var faults = Faults;
        _earlierFaults.Clear();
        _earlierFaults.AddRange(faults);
        Logged.Clear();
    }

    public void Step() => Host.Frame();

    public void Steps(int n) => Host.Frames(n);

    public void Seconds(float s) => Host.RunSeconds(s);

    public void Until(Func<bool> condition, float maxSeconds, string what)
    {
        var end = Time.Seconds + maxSeconds;
        while (!condition())
        {
            Assert.True(Time.Seconds < end, "timed out waiting for " + what);
            Host.Frame();
        }
    }

    /// <summary>A press and a release at a screen point (origin bottom left), one frame each.</summary>
    public void Tap(Vector2 at)
    {
        Input.PressPointerAt(at);
        Host.Frame();
        Input.ReleasePointer();
        Host.Frame();
    }

    /// <summary>The screen point (origin bottom left) at the middle of a UI element.</summary>
    public static Vector2 Centre(Quorvex.Engine.UI.RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.RemoveSink(Logged);
        // The game's switchboard sets the process-wide log switch; the next test finds it as it was.
        Log.Enabled = _logWasEnabled;
        TimeManager.LocalNow = s_realNow;
        if (_ownsData)
        {
            try
            {
                Directory.Delete(Data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
