namespace Quorvex.Engine;

/// <summary>
/// The open scenes of one engine, the lasting scene, and the queue of scene operations. Reached through
/// <see cref="Scenes"/>.
/// </summary>
public sealed class SceneManager
{
    public const string LastingSceneName = "KeepAcrossLoads";
    public const string StartupSceneName = "Untitled";

    private readonly Engine _engine;
    private readonly List<Scene> _loaded = [];
    private readonly Queue<SceneOperation> _queue = new();
    private SceneOperation? _current;
    private Scene? _active;
    private Scene? _building;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        Lasting = new Scene(LastingSceneName, -1) { IsLoaded = true };
        // Until the first scene loads, objects made by code go to an empty start-up scene.
        var startup = new Scene(StartupSceneName, -1) { IsLoaded = true };
        _loaded.Add(startup);
        _active = startup;
    }

    /// <summary>Raised after a scene has been activated (its objects awakened).</summary>
    public event Action<Scene, SceneLoadMode>? Loaded;

    /// <summary>Raised after a scene's objects have been destroyed.</summary>
    public event Action<Scene>? Unloaded;

    public Scene Lasting { get; }

    public Scene? ActiveScene => _active;

    /// <summary>Open scenes in the order they were loaded, not counting the lasting scene.</summary>
    public IReadOnlyList<Scene> OpenScenes => _loaded;

    /// <summary>Open scenes and the lasting scene.</summary>
    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            foreach (var scene in _loaded)
            {
                yield return scene;
            }
            yield return Lasting;
        }
    }

    public bool IsBusy => _current is not null || _queue.Count > 0;

    /// <summary>True while the current operation waits for its scene to be parsed on a worker thread.</summary>
    internal bool IsWaitingOnWorker => _current?.PrepareTask is { IsCompleted: false };

    internal ISceneSource? Source { get; set; }

    internal Scene? SceneForNewObjects => _building ?? _active ?? Lasting;

    public IReadOnlyList<string> SceneNames => Source?.SceneNames ?? [];

    public bool Exists(string name) => SceneNames.Contains(name);

    public int BuildIndexOf(string name)
    {
        var names = SceneNames;
        for (var i = 0; i < names.Count; i++)
        {
            if (names[i] == name)
            {
                return i;
            }
        }
        return -1;
    }

    public Scene? GetByName(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    public void SetActiveScene(Scene scene)
    {
        if (!_loaded.Contains(scene))
        {
            Log.Error($"Scene '{scene.Name}' is not open and cannot be made active.");
            return;
        }
        _active = scene;
    }

    public SceneOperation LoadAsync(string name, SceneLoadMode mode)
    {
        var op = new SceneOperation(SceneOperationKind.Load, name, mode, _engine.Time.FrameCount);
        if (!Exists(name))
        {
            // Reported at once, where the caller can be found; the operation still fails in its turn so that
            // operations complete in the order they were requested.
            op.FailureOnTurn = $"Scene '{name}' is not in the project's scene list.";
            Log.Error(op.FailureOnTurn);
        }
        _queue.Enqueue(op);
        return op;
    }

    public SceneOperation LoadAsync(int buildIndex, SceneLoadMode mode)
    {
        var names = SceneNames;
        if (buildIndex < 0 || buildIndex >= names.Count)
        {
            var op = new SceneOperation(SceneOperationKind.Load, $"#{buildIndex}", mode, _engine.Time.FrameCount)
            {
                FailureOnTurn = $"No scene has build index {buildIndex} (the scene list has {names.Count}).",
            };
            Log.Error(op.FailureOnTurn);
            _queue.Enqueue(op);
            return op;
        }
        return LoadAsync(names[buildIndex], mode);
    }

    /// <summary>Unloads the first open scene of that name when the operation's turn comes.</summary>
    public SceneOperation UnloadAsync(string name)
    {
        var op = new SceneOperation(SceneOperationKind.Unload, name, SceneLoadMode.Additive, _engine.Time.FrameCount);
        _queue.Enqueue(op);
        return op;
    }

    /// <summary>Unloads this very scene (not another open copy of the same name) when the operation's turn comes.</summary>
    public SceneOperation UnloadAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var op = new SceneOperation(SceneOperationKind.Unload, scene.Name, SceneLoadMode.Additive, _engine.Time.FrameCount)
        {
            Scene = scene,
        };
        _queue.Enqueue(op);
        return op;
    }

    /// <summary>Moves a root object (detaching it first) into the lasting scene, which is never unloaded.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (!obj.IsAlive())
        {
            return;
        }
        if (obj.Transform.Parent is not null)
        {
            obj.Transform.SetParent(null, keepWorldPlacement: true);
        }
        obj.Scene?.RemoveRoot(obj);
        obj.MoveToScene(Lasting);
        Lasting.AddRoot(obj);
        obj.RefreshActiveInHierarchy();
    }

    /// <summary>Phase 3: advances the head of the queue; at most one operation finishes per frame.</summary>
    internal void Advance(bool prepareOnWorker)
    {
        var frame = _engine.Time.FrameCount;
        if (_current is null)
        {
            if (_queue.Count == 0 || _queue.Peek().RequestedInFrame >= frame)
            {
                return;
            }
            var next = _queue.Dequeue();
            if (next.FailureOnTurn is { } failure)
            {
                next.Finish(failure);
                return;
            }
            _current = next;
            if (_current.Kind == SceneOperationKind.Load)
            {
                BeginPrepare(_current, prepareOnWorker);
            }
        }
        var op = _current;
        if (op.Kind == SceneOperationKind.Unload)
        {
            _current = null;
            RunUnload(op);
            return;
        }
        if (op.PrepareTask is { } task)
        {
            if (!task.IsCompleted)
            {
                return;
            }
            op.PrepareTask = null;
            if (task.IsFaulted)
            {
                _current = null;
                Fail(op, task.Exception!.GetBaseException());
                return;
            }
            op.Prepared = task.Result;
            op.Progress = 0.9f;
        }
        _current = null;
        Activate(op);
    }

    /// <summary>Unloads every scene (the lasting one included) at shutdown.</summary>
    internal void UnloadAllForShutdown()
    {
        foreach (var scene in _loaded.ToArray())
        {
            Unload(scene);
        }
        DestroyRoots(Lasting);
    }

    private void BeginPrepare(SceneOperation op, bool onWorker)
    {
        var source = Source!;
        var name = op.SceneName;
        if (onWorker)
        {
            op.PrepareTask = Task.Run(() => source.Prepare(name));
            return;
        }
        try
        {
            op.Prepared = source.Prepare(name);
            op.Progress = 0.9f;
        }
        catch (Exception e)
        {
            op.PrepareTask = Task.FromException<object>(e);
        }
    }

    private void Fail(SceneOperation op, Exception e)
    {
        var error = $"Scene '{op.SceneName}' could not be loaded: {e.Message}";
        // Broken content says all in its message (file, line, field); a stack trace is for faults in code.
        Log.Fault(error, e is Content.ContentException ? null : e);
        op.Finish(error);
    }

    private void Activate(SceneOperation op)
    {
        if (op.Mode == SceneLoadMode.Single)
        {
            foreach (var open in _loaded.ToArray())
            {
                Unload(open);
            }
        }
        var scene = new Scene(op.SceneName, BuildIndexOf(op.SceneName));
        op.Scene = scene;
        _building = scene;
        try
        {
            Source!.Build(op.Prepared!, scene);
        }
        catch (Exception e)
        {
            _building = null;
            foreach (var root in scene.RootObjects.ToArray())
            {
                EngineObject.DestroyImmediate(root);
            }
            Fail(op, e);
            return;
        }
        finally
        {
            _building = null;
            op.Prepared = null;
        }
        _loaded.Add(scene);
        if (op.Mode == SceneLoadMode.Single || _active is null)
        {
            _active = scene;
        }
        scene.IsLoaded = true;
        // One batch: every object of the scene is active before the first Awake runs.
        _engine.Lifecycle.RefreshActivity(scene.RootObjects);
        RaiseSafely(() => Loaded?.Invoke(scene, op.Mode));
        op.Finish(null);
    }

    private void RunUnload(SceneOperation op)
    {
        var scene = op.Scene ?? GetByName(op.SceneName);
        if (scene is null || !_loaded.Contains(scene))
        {
            var error = $"Scene '{op.SceneName}' is not open and cannot be unloaded.";
            Log.Error(error);
            op.Finish(error);
            return;
        }
        op.Scene = scene;
        Unload(scene);
        op.Finish(null);
    }

    private void Unload(Scene scene)
    {
        DestroyRoots(scene);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ReferenceEquals(_active, scene))
        {
            _active = _loaded.Count > 0 ? _loaded[0] : null;
        }
        RaiseSafely(() => Unloaded?.Invoke(scene));
    }

    private static void DestroyRoots(Scene scene) => scene.DestroyAllRoots();

    private static void RaiseSafely(Action raise)
    {
        try
        {
            raise();
        }
        catch (Exception e)
        {
            Log.Exception(e, null);
        }
    }
}
