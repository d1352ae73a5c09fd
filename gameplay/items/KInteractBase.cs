using Quorvex.Engine;
using Quorvex.Engine.Physics;
using Quorvex.Engine.Tweening;

namespace Quorvex.Vandrel;

/// <summary>
/// A level object that a character operates: an optional required item, the phase it is in, and the hooks
/// and sounds of the three steps of a motion. What an operation does is up to the derived kind.
/// </summary>
public abstract class KInteractBase : Behaviour
{
    public const string c_NeedRigidBodyMessage = ": Actor must has RigidBody";
    public const string c_NoActorMessage = ": m_Actor NULL, nothing moves";
    public const string c_NoItemCollectionMessage = "Not have _itemCollection";

    public enum TYPE_ANIMATION
    {
        MOVE = 0,
        ROTATE = 1,
    }

    public enum PHASE
    {
        NONE = 0,
        DEST_ANIM = 1,
        TO_INIT = 2,
    }

    /// <summary>An item the operator must hold (it is not used up); none means no requirement.</summary>
    public KItemAsset? m_ItemRequired;

    public TYPE_ANIMATION m_TypeAnim = TYPE_ANIMATION.MOVE;

    /// <summary>The actor's world Euler angles (degrees) at creation.</summary>
    [NotAuthored]
    public Vector3 m_InitRot;

    /// <summary>The actor's world position at creation.</summary>
    [NotAuthored]
    public Vector3 m_InitPos;

    /// <summary>The moving part; it must carry a rigid body, which the motion drives.</summary>
    public Transform? m_Actor;

    public float m_Duration = 1f;

    public KDestAnimInteract? m_DestAnim1;

    public KDestAnimInteract? m_DestAnim2;

    public KAudioParam? m_SoundBeforeInteract_PhaseDest;
    public KAudioParam? m_SoundInteract_PhaseDest;
    public KAudioParam? m_SoundInteractComplete_PhaseDest;
    public KAudioParam? m_SoundBeforeInteract_PhaseInit;
    public KAudioParam? m_SoundInteract_PhaseInit;
    public KAudioParam? m_SoundInteractComplete_PhaseInit;

    [NotAuthored]
    public Action? m_OnBeforeInteract;

    /// <summary>Seconds between the first and the second step.</summary>
    public float m_Delay = 0.3f;

    [NotAuthored]
    public Action? m_OnInteract;

    [NotAuthored]
    public Action? m_OnInteractComplete;

    // Editor-visible; nothing raises them.
    public ComponentEvent? m_OnBegin_Phase_Dest;
    public ComponentEvent? m_OnComplete_Phase_Dest;
    public ComponentEvent? m_OnBegin_Phase_Init;
    public ComponentEvent? m_OnComplete_Phase_Init;

    [NotAuthored]
    public SceneObject m_GO = null!;

    [NotAuthored]
    public Transform m_Trans = null!;

    [NotAuthored]
    public Rigidbody? m_Rigid;

    /// <summary>The motion last started.</summary>
    [NotAuthored]
    public Sequence? m_Seq1;

    [NotAuthored]
    public Sequence? m_Seq2;

    [NotAuthored]
    public Sequence? m_Seq_AsInit;

    [NotAuthored]
    public PHASE m_Phase = PHASE.NONE;

    protected override void Awake()
    {
        m_GO = SceneObject;
        m_Trans = Transform;
        if (m_Actor.IsAlive())
        {
            m_Rigid = m_Actor.SceneObject.GetComponent<Rigidbody>();
            if (!m_Rigid.IsAlive())
            {
                Log.Error(m_GO.Name + c_NeedRigidBodyMessage, m_GO);
            }
            m_InitRot = MathX.ToEuler(m_Actor.Rotation);
            m_InitPos = m_Actor.Position;
        }
        else
        {
            Log.Error(m_GO.Name + c_NoActorMessage, m_GO);
        }
        m_Phase = PHASE.NONE;
        m_OnBegin_Phase_Dest ??= new ComponentEvent();
        m_OnComplete_Phase_Dest ??= new ComponentEvent();
        m_OnBegin_Phase_Init ??= new ComponentEvent();
        m_OnComplete_Phase_Init ??= new ComponentEvent();
    }

    protected override void OnDestroy()
    {
        m_OnBegin_Phase_Dest?.RemoveAllListeners();
        m_OnComplete_Phase_Dest?.RemoveAllListeners();
        m_OnBegin_Phase_Init?.RemoveAllListeners();
        m_OnComplete_Phase_Init?.RemoveAllListeners();
    }

    /// <summary>True without a required item; otherwise whether the collection holds it (an error without a collection).</summary>
    public virtual bool CanInteract(KLocomotion? locomotion, KItemCollection? itemCollection)
    {
        if (m_ItemRequired is null)
        {
            return true;
        }
        if (!itemCollection.IsAlive())
        {
            Log.Error(c_NoItemCollectionMessage, SceneObject);
            return false;
        }
        return itemCollection.HasItem(m_ItemRequired);
    }

    public abstract void DoAction(KLocomotion? locomotion, KItemCollection? itemCollection);

    public virtual void OnBeforeInteract()
    {
        m_OnBeforeInteract?.Invoke();
        PlayPhaseSound(m_SoundBeforeInteract_PhaseDest, m_SoundBeforeInteract_PhaseInit);
    }

    public virtual void OnInteract()
    {
        m_OnInteract?.Invoke();
        PlayPhaseSound(m_SoundInteract_PhaseDest, m_SoundInteract_PhaseInit);
    }

    public virtual void OnInteractComplete()
    {
        m_OnInteractComplete?.Invoke();
        PlayPhaseSound(m_SoundInteractComplete_PhaseDest, m_SoundInteractComplete_PhaseInit);
    }

    /// <summary>The audio manager's cached sound definitions, for a sound picker.</summary>
    public static KAudioParam[] SoundCached() => KAudioManager.GetSoundCached();

    private void PlayPhaseSound(KAudioParam? dest, KAudioParam? init)
    {
        var sound = m_Phase switch
        {
            PHASE.DEST_ANIM => dest,
            PHASE.TO_INIT => init,
            _ => null,
        };
        if (sound.IsAlive())
        {
            sound.PlayAtTransform(m_Trans, null);
        }
    }
}
