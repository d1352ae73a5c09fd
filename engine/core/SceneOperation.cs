namespace Quorvex.Engine;

public enum SceneOperationKind
{
    Load,
    Unload,
}

/// <summary>A requested scene load or unload; operations run one at a time in the order requested.</summary>
public sealed class SceneOperation
{
    private Action<SceneOperation>? _completed;

    internal SceneOperation(SceneOperationKind kind, string sceneName, SceneLoadMode mode, int requestedInFrame)
    {
        Kind = kind;
        SceneName = sceneName;
        Mode = mode;
        RequestedInFrame = requestedInFrame;
    }

    public SceneOperationKind Kind { get; }
    public string SceneName { get; }
    public SceneLoadMode Mode { get; }

    /// <summary>0 when queued, 0.9 once parsed, 1 when done.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; private set; }

    /// <summary>Why the operation failed, or null when it succeeded.</summary>
    public string? Error { get; private set; }

    public bool Succeeded => IsDone && Error is null;

    /// <summary>The loaded (or unloaded) scene, once known.</summary>
    public Scene? Scene { get; internal set; }

    internal int RequestedInFrame { get; }

    /// <summary>Set for a request known to be impossible: it fails with this error when its turn comes.</summary>
    internal string? FailureOnTurn { get; set; }
    internal Task<object>? PrepareTask;
    internal object? Prepared;

    /// <summary>Raised once when the operation is done; a handler added afterwards runs at once.</summary>
    public event Action<SceneOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
                return;
            }
            _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Finish(string? error)
    {
        if (IsDone)
        {
            return;
        }
        Error = error;
        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is null)
        {
            return;
        }
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<SceneOperation>)handler)(this);
            }
            catch (Exception e)
            {
                Log.Exception(e, null);
            }
        }
    }

    public override string ToString() => $"{Kind} {SceneName}" + (IsDone ? (Error is null ? " (done)" : $" (failed: {Error})") : $" ({Progress:P0})");
}
