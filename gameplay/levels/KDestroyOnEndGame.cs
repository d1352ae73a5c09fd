using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>
/// Marks an object that goes when a mission ends (retry or next level): destroyed, or, when pooled, returned to
/// its pool if it is out. A pooled one keeps its subscriptions while it waits in the pool.
/// </summary>
public class KDestroyOnEndGame : Behaviour
{
    public const string c_BeforeDestroyMessage = "BEFORE Destroy on end game";
    public const string c_DestroyMessage = "Destroy on end game";

    public bool m_UseObjectPool;

    private Action? _onEnd;
    private KEventsManager? _events;

    protected override void Start()
    {
        _events = KEventsManager.s_Instance;
        _onEnd = OnEndGame;
        _events.m_OnMissonRetry.AddListener(_onEnd);
        _events.m_OnMissonNextLevel.AddListener(_onEnd);
    }

    protected override void OnDestroy()
    {
        if (_onEnd is not null && _events.IsAlive())
        {
            _events.m_OnMissonRetry.RemoveListener(_onEnd);
            _events.m_OnMissonNextLevel.RemoveListener(_onEnd);
        }
        _onEnd = null;
    }

    private void OnEndGame()
    {
        if (!m_UseObjectPool)
        {
            Destroy(SceneObject);
            return;
        }
        if (!SceneObject.ActiveSelf)
        {
            return;
        }
        Log.Error(c_BeforeDestroyMessage, SceneObject);
        Quorvex.ObjectPool.ObjectPool.Destroy(SceneObject);
        Log.Error(c_DestroyMessage, SceneObject);
    }
}
