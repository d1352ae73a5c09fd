using Quorvex.Engine;
using Quorvex.Engine.Physics;

namespace Quorvex.Vandrel;

/// <summary>
/// Turns the character toward the nearest target in range while the stick still moves it. Targets come in
/// through the zone hooks (a trigger component fed by a sensor channel); every stop forgets all of them.
/// </summary>
public class KAimAbility : KAbilityBase
{
    public const string c_StartMessage = "Start Aim";

    /// <summary>The turning rate toward the target, per second.</summary>
    public const float c_TurnRate = 10f;

    public LayerMask m_LayerDetect;

    [NotAuthored]
    public Transform? m_ActiveTarget;

    [NotAuthored]
    public List<Transform?>? m_LstTarget;

    [NotAuthored]
    public Dictionary<Transform, bool>? m_DicExcludeTarget;

    public override void Init(KLocomotion _locomotion)
    {
        base.Init(_locomotion);
        m_StartType = START_TYPE.MANUAL;
        m_StopType = STOP_TYPE.MANUAL;
        m_LstTarget = [];
    }

    /// <summary>Not in first person (no camera type counts as not first person), and some target listed.</summary>
    public override bool CanStart()
    {
        var camType = m_Locomotion.IsAlive() ? m_Locomotion.m_ActiveCamType : null;
        var firstPerson = camType.IsAlive() && camType.m_Type == KCameraTypeBase.TYPE.FIRST_PERSON;
        return !firstPerson && m_LstTarget is { Count: > 0 };
    }

    public override void Start()
    {
        base.Start();
        Log.Info(c_StartMessage);
    }

    public override void Update() => SelectActiveTarget();

    public Transform? GetActiveTarget() => m_ActiveTarget;

    public void AddTarget(Transform target)
    {
        m_LstTarget ??= [];
        if (IsInExcliudeDic(target) || m_LstTarget.Contains(target))
        {
            return;
        }
        m_LstTarget.Add(target);
    }

    public void RemoveTarget(Transform target)
    {
        if (m_LstTarget is null)
        {
            return;
        }
        m_LstTarget.Remove(target);
        if (m_LstTarget.Count == 0)
        {
            RequestStop(false);
        }
    }

    public void AddExcludeTarget(Transform target)
    {
        m_DicExcludeTarget ??= [];
        m_DicExcludeTarget[target] = true;
    }

    public void RemoveExcludeTarget(Transform target)
    {
        if (m_DicExcludeTarget is not null && target is not null && m_DicExcludeTarget.ContainsKey(target))
        {
            m_DicExcludeTarget[target] = false;
        }
    }

    public bool IsInExcliudeDic(Transform? target)
        => target is not null && m_DicExcludeTarget is not null && m_DicExcludeTarget.TryGetValue(target, out var excluded) && excluded;

    public override void OnZoneEnter(Collider other)
    {
        if (!other.IsAlive() || !other.SceneObject.ActiveInHierarchy || !m_LayerDetect.Contains(other.SceneObject.Layer))
        {
            return;
        }
        AddTarget(other.Transform);
        RequestStart();
    }

    public override void OnZoneExit(Collider other)
    {
        if (!other.IsAlive() || !m_LayerDetect.Contains(other.SceneObject.Layer))
        {
            return;
        }
        RemoveTarget(other.Transform);
    }

    /// <summary>Forgets every candidate and exclusion, running or not; answers true.</summary>
    public override bool RequestStop(bool _immediately)
    {
        m_LstTarget?.Clear();
        m_DicExcludeTarget?.Clear();
        base.RequestStop(_immediately);
        return true;
    }

    public override void OnStop()
    {
        base.OnStop();
        m_ActiveTarget = null;
        m_LstTarget?.Clear();
        m_DicExcludeTarget?.Clear();
    }

    public override void OnCopyDestroy()
    {
        m_LstTarget = null;
        m_DicExcludeTarget = null;
    }

    /// <summary>
    /// One candidate: it, unless gone (then dropped), excluded or inactive itself (then kept). Several: the
    /// nearest that exists, is not excluded and is active in the hierarchy; the others are dropped. Of two
    /// equally near, the later in the list wins.
    /// </summary>
    public void SelectActiveTarget()
    {
        m_ActiveTarget = null;
        var targets = m_LstTarget;
        if (targets is null || targets.Count == 0)
        {
            return;
        }
        if (targets.Count == 1)
        {
            var only = targets[0];
            if (!only.IsAlive())
            {
                targets.RemoveAt(0);
                return;
            }
            if (IsInExcliudeDic(only) || !only.SceneObject.ActiveSelf)
            {
                return;
            }
            m_ActiveTarget = only;
            return;
        }
        var origin = m_Locomotion.IsAlive() ? m_Locomotion.m_Trans.Position : Vector3.Zero;
        var best = float.MaxValue;
        for (var i = targets.Count - 1; i >= 0; i--)
        {
            var target = targets[i];
            if (!target.IsAlive() || IsInExcliudeDic(target) || !target.SceneObject.ActiveInHierarchy)
            {
                targets.RemoveAt(i);
                continue;
            }
            var sqr = Vector3.DistanceSquared(target.Position, origin);
            if (sqr < best)
            {
                best = sqr;
                m_ActiveTarget = target;
            }
        }
    }

    public override bool IsOverWrite_HozVerInput(ref Vector2 _hozVer) => false;

    public override bool IsOverWrite_Gravity(ref float _gravity) => false;

    public override bool IsOverWrite_Speed(ref float _speed) => false;

    public override bool IsOverWrite_LocalInput(ref Vector2 _localInput) => false;

    /// <summary>Turns the rotation copy toward the active target; a target straight above or below leaves it as it is.</summary>
    public override void IsOverWrite_Rotation(out bool _overWriteRot, out bool _overWriteWorldHozVer, Vector2 _rawHozVer, ref Quaternion _rot, ref Vector3 _worldHozVer)
    {
        _overWriteWorldHozVer = false;
        if (!m_ActiveTarget.IsAlive() || !m_Locomotion.IsAlive())
        {
            _overWriteRot = false;
            return;
        }
        var d = m_ActiveTarget.Position - m_Locomotion.m_Trans.Position;
        d.Y = 0f;
        var look = MathX.LookRotation(d, Vector3.UnitY, _rot);
        _rot = Quaternion.Normalize(Quaternion.Lerp(_rot, look, MathX.Clamp01(c_TurnRate * Time.DeltaSeconds)));
        _overWriteRot = true;
    }

    public override bool IsConcurrent() => true;
}
