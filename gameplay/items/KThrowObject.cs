using Quorvex.CachedCompoent;
using Quorvex.Engine;
using Quorvex.Engine.Animation;
using Quorvex.Engine.Effects;
using Quorvex.Engine.Physics;
using Quorvex.ObjectPool;

namespace Quorvex.Vandrel;

/// <summary>
/// Holds a throwable taken from the object pool, in the right hand of a humanoid thrower or at an offset under
/// the thrower, and throws it at a point with an impulse.
/// </summary>
public class KThrowObject : Behaviour
{
    public const string c_RightHandBone = "RightHand";
    public const string c_NoTemplateMessage = "KThrowObject: m_SpawnObj NULL, nothing to spawn";
    public const string c_PoolGaveNothingMessage = "KThrowObject: the object pool gave no throwable (missing pool or full pool)";
    public const string c_NoHandMessage = "KThrowObject: no right hand; holding the throwable under the thrower";
    public const string c_BadTargetMessage = "KThrowObject.Throw: the target is not a finite point, refused ";
    public const string c_BadForceMessage = "KThrowObject.Throw: the force is not a number, refused";
    public const float c_MinDistance = 1e-5f;
    public const float c_FractureForce = 40f;
    public const int c_HiddenChunkLayer = 2;

    /// <summary>The thrower has a humanoid skeleton and holds the throwable in its right hand.</summary>
    public bool m_IsHuman;

    /// <summary>When above 0, the pool takes a re-used throwable back this long after handing it out, in seconds.</summary>
    public float m_TimeAutoDestroy;

    /// <summary>World offset from the right hand (human) or local position under the thrower.</summary>
    public Vector3 m_OffsetSpawn;

    public Template? m_SpawnObj;

    /// <summary>Played at the thrower when a throw leaves the hand; none plays nothing.</summary>
    public KAudioParam? m_ThrowSound;

    [NotAuthored]
    public Animator? m_Animator;

    public Transform? m_RightHand;

    [NotAuthored]
    public SceneObject? m_ActiveSpawnObj;

    [NotAuthored]
    public Transform? m_ActiveSpawnTrans;

    [NotAuthored]
    public Rigidbody? m_ActiveRigid;

    [NotAuthored]
    public Transform m_Trans = null!;

    protected override void Awake()
    {
        m_Trans = Transform;
        if (!m_IsHuman)
        {
            return;
        }
        m_Animator = GetComponentInChildren<Animator>(includeInactive: true);
        if (m_Animator is not null && m_Animator.GetBoneTransform(c_RightHandBone) is { } bone)
        {
            m_RightHand = bone;
        }
    }

    /// <summary>Takes a throwable from the pool, holds it still and kinematic, and returns its transform; none when the pool gave none.</summary>
    public Transform? Spawn()
    {
        if (!m_SpawnObj.IsAlive())
        {
            Log.Error(c_NoTemplateMessage, this);
            return null;
        }
        var instance = Quorvex.ObjectPool.ObjectPool.Instantiate(m_SpawnObj, false, m_TimeAutoDestroy);
        if (!instance.IsAlive())
        {
            Log.Error(c_PoolGaveNothingMessage, this);
            return null;
        }
        m_ActiveSpawnObj = instance;
        m_ActiveSpawnTrans = instance.Transform;
        var flag = instance.GetCachedComponent<KPoolFlag>();
        if (flag.IsAlive())
        {
            // A later hand-out of this instance hides its own chunks; its return makes the thrower forget it
            // only while it is still the thrower's active throwable.
            flag.m_OnSpawn = () => HideChunksOf(instance);
            flag.m_OnDestroy = () => OnSpawnedObjReturned(instance);
        }
        m_ActiveRigid = instance.GetCachedComponent<Rigidbody>();
        if (m_ActiveRigid.IsAlive())
        {
            m_ActiveRigid.Velocity = Vector3.Zero;
            m_ActiveRigid.IsKinematic = true;
        }
        if (m_IsHuman && m_RightHand.IsAlive())
        {
            m_ActiveSpawnTrans.SetParent(m_RightHand, keepWorldPlacement: true);
            m_ActiveSpawnTrans.Position = m_RightHand.Position + m_OffsetSpawn;
        }
        else
        {
            if (m_IsHuman)
            {
                Log.Error(c_NoHandMessage, this);
            }
            m_ActiveSpawnTrans.SetParent(m_Trans, keepWorldPlacement: true);
            m_ActiveSpawnTrans.LocalPosition = m_OffsetSpawn;
        }
        instance.SetActive(true);
        return m_ActiveSpawnTrans;
    }

    /// <summary>
    /// Throws the held throwable at <paramref name="target"/>: an impulse of <paramref name="throwForce"/> along
    /// the direction from the thrower; a negative force is the distance plus 1 to 3.
    /// </summary>
    public void Throw(Vector3 target, float throwForce)
    {
        if (!m_ActiveSpawnObj.IsAlive() || !m_ActiveRigid.IsAlive())
        {
            return;
        }
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
        {
            Log.Error(c_BadTargetMessage + target, this);
            return;
        }
        if (float.IsNaN(throwForce))
        {
            Log.Error(c_BadForceMessage, this);
            return;
        }
        m_ActiveRigid.IsKinematic = false;
        var from = m_Trans.Position;
        var distance = Vector3.Distance(from, target);
        if (throwForce < 0f)
        {
            throwForce = distance + Random.Range(1, 4);
        }
        if (distance > c_MinDistance)
        {
            m_ActiveRigid.AddForce((target - from) / distance * throwForce, ForceMode.Impulse);
        }
        m_ActiveSpawnTrans?.SetParent(null, keepWorldPlacement: true);
        if (m_ThrowSound.IsAlive())
        {
            m_ThrowSound.PlayAtPos(m_Trans.Position);
        }
    }

    public void OnDestroySpawnedObj()
    {
        m_ActiveSpawnObj = null;
        m_ActiveSpawnTrans = null;
        m_ActiveRigid = null;
    }

    public void ExplodeFracture()
    {
        if (ActiveFracture() is { } fracture)
        {
            fracture.Explode(m_ActiveSpawnTrans!.Position, c_FractureForce);
        }
    }

    public void ResetFracture() => ActiveFracture()?.ResetChunks();

    public void DestroyByObjectPool()
    {
        if (m_ActiveSpawnObj.IsAlive())
        {
            Quorvex.ObjectPool.ObjectPool.Destroy(m_ActiveSpawnObj);
        }
    }

    /// <summary>Moves the template's object to where a throwable is held.</summary>
    public void TestposSpawn()
    {
        if (m_SpawnObj.IsAlive() && m_RightHand.IsAlive())
        {
            m_SpawnObj.Root.Transform.Position = m_RightHand.Position + m_OffsetSpawn;
        }
    }

    public void testThrow(float force) => Throw(m_Trans.Position - Vector3.UnitY, force);

    private static void HideChunksOf(SceneObject instance)
    {
        if (!instance.IsAlive())
        {
            return;
        }
        var holder = instance.GetCachedComponent<KObjectForThrow>();
        if (holder.IsAlive() && holder.m_FractureTool.IsAlive())
        {
            holder.m_FractureTool.SetLayer(c_HiddenChunkLayer);
        }
    }

    private void OnSpawnedObjReturned(SceneObject instance)
    {
        if (ReferenceEquals(m_ActiveSpawnObj, instance))
        {
            OnDestroySpawnedObj();
        }
    }

    private FracturedObject? ActiveFracture()
        => m_ActiveSpawnObj.IsAlive() ? m_ActiveSpawnObj.GetComponentInChildren<FracturedObject>(includeInactive: true) : null;
}
