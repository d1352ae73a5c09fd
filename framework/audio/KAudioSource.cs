using Quorvex.Engine;
using Quorvex.ObjectPool;

/// <summary>
/// On every pooled audio source object: the definition it last played, and the way back under the pool when the
/// pool calls its objects home (a source that follows an object must not go with that object's scene).
/// </summary>
public class KAudioSource : Behaviour
{
    [NotAuthored]
    public KAudioParam? m_AudioParam;

    [NotAuthored]
    public SceneObject m_GameObj = null!;

    [NotAuthored]
    public Transform m_Trans = null!;

    [NotAuthored]
    public KPoolFlag? m_PoolFlag;

    // Grows with every sound started on this source, so that a completion knows whether its sound still plays.
    internal int PlayCount;

    // The manager's return of this source to its pool, made on the first play and reused by every later one.
    internal Quorvex.Scheduler.ScheduleData? ReturnHandle;
    internal Action? ReturnAction;

    private Action? _reparent;

    protected override void Awake()
    {
        m_GameObj = SceneObject;
        m_Trans = Transform;
        m_PoolFlag = SceneObject.GetComponent<KPoolFlag>();
        // From creation on, not from the start: a source made and called home in one frame must come home.
        if (!ObjectPool.s_Instance.IsAlive())
        {
            return;
        }
        _reparent = () => ObjectPool.ReparentToOrigin(m_GameObj);
        ObjectPool.s_Instance.m_OnReparentToOrigin.AddListener(_reparent);
    }

    protected override void OnDestroy()
    {
        if (_reparent is not null && ObjectPool.s_Instance.IsAlive())
        {
            ObjectPool.s_Instance.m_OnReparentToOrigin.RemoveListener(_reparent);
        }
    }
}
