/*
 * Brings the pooled player into the level in two stages that share m_Loco. Awake sets it once the
 * template, the pooled object and the component have passed their checks, and a failed check logs
 * an error and ends the spawn there. Start continues to the cameras only if m_Loco is alive.
 */
using System.Collections;
using Quorvex.CachedCompoent;
using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>
/// The player's entry into a level: on creation it takes the player from the object pool, attaches the inventory
/// view to it, announces it and places it at this point; one frame after its start it attaches the level's cameras to it.
/// </summary>
public class KPlayerSpawn : Behaviour
{
    public const string c_NoTemplateMessage = "KPlayerSpawn: m_PlayerTemplate NULL";
    public const string c_NoPlayerMessage = "KPlayerSpawn: the object pool gave no player";
    public const string c_NoLocomotionMessage = "KPlayerSpawn: the player has no KLocomotion";
    public const string c_NoCameraManagerMessage = "KPlayerSpawn: KCameraTypeManager NULL, the cameras are not attached";

    public static KPlayerSpawn s_Instance = null!;

    public Template? m_PlayerTemplate;

    [NotAuthored]
    public Vector3 m_Pos;

    [NotAuthored]
    public KLocomotion? m_Loco;

    protected override void Awake()
    {
        if (KSingleTone.Create(ref s_Instance, this, false))
        {
            return;
        }
        // Recorded ahead of the checks, so m_Pos holds the spawn point even when no player comes
        // out of the pool.
        m_Pos = Transform.Position;
        if (m_PlayerTemplate is null)
        {
            Log.Error(c_NoTemplateMessage, this);
            return;
        }
        var player = Quorvex.ObjectPool.ObjectPool.Instantiate(m_PlayerTemplate, true, 0f);
        if (!player.IsAlive())
        {
            Log.Error(c_NoPlayerMessage, this);
            return;
        }
        m_Loco = player.GetCachedComponent<KLocomotion>();
        if (!m_Loco.IsAlive())
        {
            Log.Error(c_NoLocomotionMessage, player);
            return;
        }
        // A missing inventory view is skipped without an error, and the spawn goes on.
        if (kui_Inventory.s_Instance.IsAlive())
        {
            kui_Inventory.s_Instance.AttachToCharacter(m_Loco);
        }
        // Listeners run before the player is placed, so they cannot count on it standing at m_Pos
        // yet.
        KEventsManager.s_Instance.m_OnPlayerSpawned.Invoke(m_Loco);
        m_Loco.SetPosition(m_Pos);
    }

    protected override void Start()
    {
        if (ReferenceEquals(s_Instance, this) && m_Loco.IsAlive())
        {
            StartRoutine(AttachCameraLate());
        }
    }

    protected override void OnDestroy()
    {
        // A rejected duplicate must not clear the reference to the registered instance.
        if (ReferenceEquals(s_Instance, this))
        {
            s_Instance = null!;
        }
    }

    private IEnumerator AttachCameraLate()
    {
        yield return null;
        // Looked up after the wait, so a manager that registers during the starting frame is still
        // found.
        if (!KCameraTypeManager.s_Instance.IsAlive())
        {
            Log.Error(c_NoCameraManagerMessage, this);
            yield break;
        }
        KCameraTypeManager.s_Instance.AttachCamToCharacter(m_Loco);
    }
}
