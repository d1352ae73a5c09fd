using Quorvex.CachedCompoent;
using Quorvex.Engine;
using Quorvex.Engine.Effects;

namespace Quorvex.Vandrel;

/// <summary>
/// A magic shot, always on the left-hand slot (item 100, state 2). At the animation's release event (2) a
/// pooled effect leaves the right hand toward 1 unit above the target and goes back to its pool 2 s later; at
/// the end event (3) the use completes.
/// </summary>
public class KMagicShotItemUse : KItemUseBase
{
    public const int c_ItemID = 100;
    public const int c_ItemStateIndex = 2;
    public const int c_ReleaseEvent = 2;
    public const int c_EndEvent = 3;
    public const float c_ShotLifeSeconds = 2f;
    public const string c_NoTargetMessage = "m_TargetAttack NULL";
    public const string c_NoShotMessage = "KMagicShotItemUse: no shot effect (missing template or pool); the use ends without a shot";

    public static readonly Vector3 c_AimOffset = new(0f, 1f, 0f);

    public Template? m_AttackEffectTemplate;

    /// <summary>Moved to the aim point of each shot.</summary>
    public Transform? m_EffectTargetTrans;

    // Shots out and not yet returned; retry and next level drop their scheduled return, so they are settled then.
    private readonly List<SceneObject> _shotsOut = [];

    // The scheduled returns of the shots out, and spare ones kept for the next shots, so a shot allocates nothing.
    private readonly List<ShotReturn> _returnsOut = [];
    private readonly Stack<ShotReturn> _spareReturns = new();
    private Action? _settleShots;
    private KEventsManager? _events;

    /// <summary>Always the left-hand slot with the shot's item and state.</summary>
    public override void OnValidate()
    {
        base.OnValidate();
        m_Slot0ItemID = c_ItemID;
        m_Slot0ItemStateIndex = c_ItemStateIndex;
    }

    protected override void Start()
    {
        base.Start();
        _events = KEventsManager.s_Instance;
        if (_events.IsAlive())
        {
            _settleShots = ReturnAllShots;
            _events.m_OnMissonRetry.AddListener(_settleShots);
            _events.m_OnMissonNextLevel.AddListener(_settleShots);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_settleShots is not null && _events.IsAlive())
        {
            _events.m_OnMissonRetry.RemoveListener(_settleShots);
            _events.m_OnMissonNextLevel.RemoveListener(_settleShots);
        }
    }

    /// <summary>A target that exists but is not active in the scene is ignored: no use starts.</summary>
    public override void Use(Transform? target)
    {
        if (target.IsAlive() && !target.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        base.Use(target);
    }

    public override void UnUse() => base.UnUse();

    public override void OnAnimattionEvent(float floatValue, int intValue, string? strValue, object? objValue)
    {
        switch (intValue)
        {
            case c_ReleaseEvent:
                Release();
                break;
            case c_EndEvent:
                UnUse();
                m_OnUseComplete?.Invoke(true);
                break;
        }
    }

    private void Release()
    {
        if (!m_Target.IsAlive())
        {
            if (m_ShowDebug)
            {
                Log.Error(c_NoTargetMessage, this);
            }
            UnUse();
            return;
        }
        var shot = m_AttackEffectTemplate.IsAlive() ? Quorvex.ObjectPool.ObjectPool.Instantiate(m_AttackEffectTemplate, true, 0f) : null;
        if (!shot.IsAlive())
        {
            Log.Error(c_NoShotMessage, this);
            UnUse();
            return;
        }
        var aim = m_Target.Position + c_AimOffset;
        if (m_EffectTargetTrans.IsAlive())
        {
            m_EffectTargetTrans.Position = aim;
        }
        var from = m_RightHand.IsAlive() ? m_RightHand.Position : Transform.Position;
        var shotTrans = shot.Transform;
        shotTrans.Position = from;
        if (Vector3.DistanceSquared(aim, from) > 1e-10f)
        {
            shotTrans.Rotation = MathX.LookRotation(aim - from, Vector3.UnitY);
        }
        SetVisible(shot, true);
        _shotsOut.Add(shot);
        var entry = _spareReturns.Count > 0 ? _spareReturns.Pop() : new ShotReturn(this);
        entry.m_Shot = shot;
        _returnsOut.Add(entry);
        entry.m_Handle = entry.m_Handle is null
            ? Quorvex.Scheduler.Scheduler.Schedule(c_ShotLifeSeconds, entry.m_Run)
            : Quorvex.Scheduler.Scheduler.Schedule(entry.m_Handle, c_ShotLifeSeconds, entry.m_Run);
    }

    private void ReturnScheduled(ShotReturn entry)
    {
        var shot = entry.m_Shot;
        SpareReturn(entry);
        if (shot is not null)
        {
            ReturnShot(shot);
        }
    }

    private void SpareReturn(ShotReturn entry)
    {
        entry.m_Shot = null;
        if (_returnsOut.Remove(entry))
        {
            _spareReturns.Push(entry);
        }
    }

    private void ReturnShot(SceneObject shot)
    {
        if (!_shotsOut.Remove(shot))
        {
            return;
        }
        if (!shot.IsAlive() || shot.GetCachedComponent<Quorvex.ObjectPool.KPoolFlag>() is { m_IsInStack: true })
        {
            return;
        }
        SetVisible(shot, false);
        Quorvex.ObjectPool.ObjectPool.Destroy(shot);
    }

    private void ReturnAllShots()
    {
        for (var i = _shotsOut.Count - 1; i >= 0; i--)
        {
            ReturnShot(_shotsOut[i]);
        }
        // Their returns are settled with them: a return still pending is cancelled.
        for (var i = _returnsOut.Count - 1; i >= 0; i--)
        {
            var entry = _returnsOut[i];
            Quorvex.Scheduler.Scheduler.Cancel(entry.m_Handle);
            SpareReturn(entry);
        }
    }

    /// <summary>One shot's return, scheduled once per shot and reused for later shots.</summary>
    private sealed class ShotReturn
    {
        public readonly Action m_Run;
        public SceneObject? m_Shot;
        public Quorvex.Scheduler.ScheduleData? m_Handle;

        public ShotReturn(KMagicShotItemUse owner) => m_Run = () => owner.ReturnScheduled(this);
    }

    private static void SetVisible(SceneObject shot, bool visible)
    {
        var effect = shot.GetCachedComponent<EffectSettings>();
        if (effect.IsAlive())
        {
            effect.Visible = visible;
        }
    }
}
