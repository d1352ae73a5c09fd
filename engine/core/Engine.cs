namespace Quorvex.Engine;

/// <summary>
/// One running engine: its scenes, lifecycle, routines, systems and clock. There is one current engine per
/// process (game code reaches it through static facades such as <see cref="Time"/> and <see cref="Scenes"/>).
/// <see cref="Frame"/> runs the phases of <see cref="FramePhase"/> in order.
/// </summary>
public sealed class Engine : IDisposable
{
    private static Engine? s_current;

    private readonly Dictionary<Type, EngineSystem> _systems = [];
    private readonly List<EngineSystem> _systemOrder = [];
    private readonly List<(string Name, Func<int> Count)> _liveCounters = [];
    private readonly SynchronizationContext? _previousContext;
    private bool _disposed;
    private bool _shutDown;

    public Engine(EngineOptions options)
    {
        if (s_current is not null)
        {
            throw new InvalidOperationException("An engine is already running in this process; dispose it first.");
        }
        Options = options;
        Project = options.Project;
        Backends = options.Backends;
        Time = new EngineTime { FixedDeltaSeconds = options.Project.FixedStepSeconds };
        Schedule = new FrameSchedule();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this) { Source = options.Scenes };
        Content = options.Content;
        DataFolder = options.DataFolder ?? Application.ResolveDataFolder(null);
        Preferences = new PreferenceStore(System.IO.Path.Combine(DataFolder, PreferenceStore.FileName));
        if (options.RandomSeed is int seed)
        {
            Random.InitState(seed);
        }

        _previousContext = SynchronizationContext.Current;
        MainThread = new MainThreadContext();
        SynchronizationContext.SetSynchronizationContext(MainThread);
        s_current = this;
    }

    public static Engine Current => s_current ?? throw new InvalidOperationException("No engine is running.");

    public static Engine? CurrentOrNull => s_current;

    public EngineOptions Options { get; }
    public ProjectSettings Project { get; }
    public EngineBackends Backends { get; }
    public EngineTime Time { get; }
    public FrameSchedule Schedule { get; }
    public SceneManager Scenes { get; }
    public IContentSource? Content { get; }
    public string DataFolder { get; }
    public MainThreadContext MainThread { get; }
    /// <summary>True on the thread that made this engine (a per-thread flag would stay set on a pooled thread after its engine went away).</summary>
    public bool IsMainThread => MainThread.IsMainThread;

    internal Lifecycle Lifecycle { get; }
    internal RoutineRunner Routines { get; }
    internal PreferenceStore Preferences { get; }
    internal ApplicationState ApplicationState { get; } = new();

    /// <summary>The phase being run, for diagnostics and assertions.</summary>
    public FramePhase Phase { get; private set; }

    /// <summary>Set by <see cref="Application.Quit"/>; the shell ends its loop and calls <see cref="Shutdown"/>.</summary>
    public bool QuitRequested { get; internal set; }

    /// <summary>The system of type <typeparamref name="T"/>, made and attached on first use.</summary>
    public T GetSystem<T>() where T : EngineSystem, new()
    {
        if (_systems.TryGetValue(typeof(T), out var existing))
        {
            return (T)existing;
        }
        var system = new T();
        _systems[typeof(T)] = system;
        _systemOrder.Add(system);
        system.AttachTo(this, Schedule);
        return system;
    }

    public T? FindSystem<T>() where T : EngineSystem => _systems.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Counts what is alive now (objects, behaviours, routines, colliders, tweens...), for tests and the debug overlay.</summary>
    public LiveSnapshot TakeLiveSnapshot() => LiveSnapshot.Take(this);

    /// <summary>Counts added by the layers above, in the order they were first registered; see <see cref="LiveSnapshot.RegisterCounter"/>.</summary>
    internal IReadOnlyList<(string Name, Func<int> Count)> LiveCounters => _liveCounters;

    internal void RegisterLiveCounter(string name, Func<int> count)
    {
        var at = _liveCounters.FindIndex(c => c.Name == name);
        if (at >= 0)
        {
            _liveCounters[at] = (name, count);
        }
        else
        {
            _liveCounters.Add((name, count));
        }
    }

    /// <summary>Queues the first scene of the scene list (or the named one) as a single load.</summary>
    public SceneOperation Boot(string? firstScene = null)
    {
        var names = Scenes.SceneNames;
        var name = firstScene ?? (names.Count > 0 ? names[0] : throw new InvalidOperationException("The scene list is empty."));
        return Scenes.LoadAsync(name, SceneLoadMode.Single);
    }

    /// <summary>Runs one frame, <paramref name="deltaSeconds"/> of game time after the previous one.</summary>
    public void Frame(float deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);

        Phase = FramePhase.Time;
        // A NaN delta would stay in the clock for good; it counts as no time.
        var delta = float.IsNaN(deltaSeconds) ? 0f : Math.Clamp(deltaSeconds, 0f, EngineTime.MaxDeltaSeconds);
        Time.FrameDeltaSeconds = delta;
        Time.Seconds += delta;
        Time.FrameCount++;
        Schedule.Run(FramePhase.Time);

        Phase = FramePhase.Input;
        Schedule.Run(FramePhase.Input);

        Phase = FramePhase.SceneOperations;
        Scenes.Advance(Options.PrepareScenesOnWorker);
        Schedule.Run(FramePhase.SceneOperations);

        Phase = FramePhase.FixedStep;
        RunFixedSteps(delta);

        Phase = FramePhase.Start;
        Lifecycle.RunPendingStarts();
        Schedule.Run(FramePhase.Start);

        Phase = FramePhase.Update;
        Lifecycle.UpdateList.Run(default(UpdateCall));
        Schedule.Run(FramePhase.Update);

        Phase = FramePhase.Routines;
        Routines.ResumeFramePhase();
        MainThread.RunPending();
        Schedule.Run(FramePhase.Routines);

        Phase = FramePhase.Animate;
        Schedule.Run(FramePhase.Animate);

        Phase = FramePhase.LateUpdate;
        Lifecycle.LateUpdateList.Run(default(LateUpdateCall));
        Schedule.Run(FramePhase.LateUpdate);

        Phase = FramePhase.Audio;
        Schedule.Run(FramePhase.Audio);

        Phase = FramePhase.Render;
        Schedule.Run(FramePhase.Render);

        Phase = FramePhase.EndOfFrame;
        Routines.ResumeEndOfFrame();
        Lifecycle.ProcessDestroys();
        Schedule.Run(FramePhase.EndOfFrame);
        Preferences.FlushIfDirty();
    }

    private void RunFixedSteps(float delta)
    {
        var step = Time.FixedDeltaSeconds;
        Time.FixedAccumulator += delta;
        var steps = 0;
        while (Time.FixedAccumulator >= step - 1e-9 && steps < Time.MaxFixedStepsPerFrame)
        {
            Time.FixedAccumulator -= step;
            Time.FixedSeconds += step;
            steps++;
            Time.InFixedStep = true;
            try
            {
                Lifecycle.FixedUpdateList.Run(default(FixedUpdateCall));
                Schedule.Run(FramePhase.FixedStep);
                Routines.ResumeFixedStep();
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }
        // Time that five steps could not absorb is dropped rather than owed to later frames; the fixed clock
        // skips it too, so that it stays within a step of the frame clock.
        if (Time.FixedAccumulator >= step)
        {
            var dropped = Time.FixedAccumulator - (Time.FixedAccumulator % step);
            Time.FixedAccumulator -= dropped;
            Time.FixedSeconds += dropped;
        }
    }

    /// <summary>Reports a change of window focus to the application's listeners.</summary>
    public void NotifyFocus(bool focused) => ApplicationState.SetFocus(this, focused);

    /// <summary>Reports the application being paused (sent to background) or resumed.</summary>
    public void NotifyPause(bool paused) => ApplicationState.SetPause(this, paused);

    /// <summary>Quit callbacks, then every scene unloaded, systems shut down and preferences written.</summary>
    public void Shutdown()
    {
        if (_shutDown)
        {
            return;
        }
        _shutDown = true;
        Lifecycle.SendApplicationQuit();
        ApplicationState.RaiseQuitting();
        Scenes.UnloadAllForShutdown();
        Routines.StopAll();
        foreach (var system in _systemOrder)
        {
            try
            {
                system.OnShutdown();
            }
            catch (Exception e)
            {
                Log.Exception(e, null);
            }
        }
        Preferences.Flush();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        Shutdown();
        _disposed = true;
        if (ReferenceEquals(s_current, this))
        {
            s_current = null;
        }
        SynchronizationContext.SetSynchronizationContext(_previousContext);
    }
}
