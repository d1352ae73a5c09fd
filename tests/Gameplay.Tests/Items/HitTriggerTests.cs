/*
 * Checks the trigger that damages what touches it and can burst a fractured object, together with
 * the tool that records the chunks and puts them back. Some tests call the trigger's methods
 * directly, to control a single contact or burst; others move characters through the zone and let
 * physics raise the events. A burst is followed over time: chunks fly, a haptic plays, then the
 * root is switched off or returned to its pool. Timing checks therefore depend on the order in
 * which Host is advanced between assertions.
 */
using Quorvex.Engine;
using Quorvex.Engine.Effects;
using Quorvex.Engine.Physics;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.Services;
using Quorvex.ObjectPool;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Items;

public class HitTriggerTests : GameplayTest
{
    /// <summary>
    /// A layer index. The trigger wants a mask, so tests pass 1 &lt;&lt; 12, while the chunks are
    /// compared with the plain 12.
    /// </summary>
    private const int ChunkLayer = 12;

    /// <summary>
    /// Builds an inactive root with a body and a child that holds the fracture and its tool, and
    /// activates it once the piece count and size are set, so the chunks are made from those
    /// values.
    /// </summary>
    private static SceneObject FracturedThing(string name, Vector3 position, out FracturedObject fracture, out KFractureTool tool)
    {
        var root = new SceneObject(name);
        root.SetActive(false);
        root.Transform.Position = position;
        // A starting velocity other than zero, so the burst test can tell that the body was really
        // stopped.
        root.AddComponent<Rigidbody>().Velocity = new Vector3(0f, 3f, 0f);
        // Layer 5 differs from ChunkLayer, which makes the move to the chunk layer during a burst
        // visible.
        var pieces = new SceneObject("Pieces") { Layer = 5 };
        pieces.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        fracture = pieces.AddComponent<FracturedObject>();
        fracture.Pieces = 4;
        fracture.Size = new Vector3(1f, 2f, 1f);
        tool = pieces.AddComponent<KFractureTool>();
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// The cast fails at once if the test host runs with another haptics backend, before any count
    /// is compared.
    /// </summary>
    private static RecordingHapticsBackend Haptic => (RecordingHapticsBackend)Haptics.Backend;

    /// <summary>
    /// Layer, health and burst are separate decisions. A refused layer stops everything, even with
    /// the explode flag set; a missing health still allows the burst; and a missing fracture still
    /// allows the damage.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, int, bool, bool> ContactCases => new()
    {
        // name, layer accepted, has health, explode flag, has fracture -> damage, refused, burst
        { "accepted with health", true, true, false, true, 10, false, false },
        { "other layer", false, true, true, true, 0, true, false },
        { "no health", true, false, false, true, 0, false, false },
        { "no health, bursts", true, false, true, true, 0, false, true },
        { "health and burst", true, true, true, true, 10, false, true },
        { "burst asked, no fracture", true, true, true, false, 10, false, false },
    };

    [Theory]
    [MemberData(nameof(ContactCases))]
    public void Contact_DamagesAcceptedHealth_AndBurstsWhenAsked(string name, bool accepted, bool withHealth, bool explode, bool withFracture, int damage, bool refused, bool burst)
    {
        var root = FracturedThing("Thing", new Vector3(10f, 0f, 0f), out var fracture, out _);
        var trigger = ItemsRig.Zone<KHitTrigger>(Vector3.Zero, Vector3.One, t =>
        {
            t.m_LayerCollideTo = 1 << ItemsRig.CharacterLayer;
            t.m_ExplodeFractureWhenHit = explode;
            t.m_Fracture = withFracture ? fracture : null;
            t.m_RootSceneObject = root;
            t.m_FractureChunkLayer = 1 << ChunkLayer;
        });
        // Placed 30 units from a unit-sized zone, so physics raises no contact of its own and the
        // direct call below is the one hit.
        var other = ItemsRig.Body("Other", new Vector3(0f, 0f, 30f), accepted ? ItemsRig.CharacterLayer : ItemsRig.EnemyLayer);
        var health = withHealth ? ItemsRig.Attribute<KHealthAttribute>(100f, 100f).Attribute : null;
        if (health is not null)
        {
            // The rig puts the attribute on an object of its own, but the trigger has to find
            // health on the body it touches. That object is destroyed and a new attribute is added
            // to the body, which starts at 100 as the damage sum below assumes.
            EngineObject.DestroyImmediate(health.SceneObject);
            other.SetActive(false);
            health = other.AddComponent<KHealthAttribute>();
            other.SetActive(true);
        }
        var hits = 0;
        trigger.m_OnHit!.AddListener(() => hits++);
        // Drops messages from the setup, so the refusal looked for below comes from this contact.
        Logged.Clear();

        trigger.MyOnHitEnter(other.GetComponent<Collider>()!);

        Assert.True((health is null ? 0 : 100 - (int)health.m_Value) == damage, name);
        // m_OnHit is tied to damage done, so a contact without health raises nothing even when it
        // bursts the fracture.
        Assert.Equal(damage > 0 ? 1 : 0, hits);
        Assert.Equal(refused, Logged.Errors.Contains(KHitTrigger.c_NotInLayerMessage));
        Assert.Equal(burst, fracture.IsExploded);
    }

    [Fact]
    public void EnterAndStay_OneEntryHit_FirstStayAtOnce_ThenStrictlyMoreThanTheIntervalApart_SharedByAll()
    {
        var trigger = ItemsRig.Zone<KHitTrigger>(Vector3.Zero, new Vector3(4f, 4f, 4f));
        var hitTimes = new List<string>();
        trigger.m_OnHit!.AddListener(() => hitTimes.Add($"{Time.Seconds:0.00}"));
        var a = ItemsRig.Character(Host, new Vector3(30f, 0f, 0f));
        var b = ItemsRig.Character(Host, new Vector3(-30f, 0f, 0f));
        // Both characters wait outside the 4-unit zone until 1 s, and the list is then cleared, so
        // the recorded times start with the first deliberate entry.
        ItemsRig.RunTo(Host, 1f);
        hitTimes.Clear();

        a.Hub.Transform.Position = Vector3.Zero;
        ItemsRig.RunTo(Host, 2.5f);
        b.Hub.Transform.Position = new Vector3(0.5f, 0f, 0f);
        ItemsRig.RunTo(Host, 3.3f);
        a.Hub.Transform.Position = new Vector3(30f, 0f, 0f);
        b.Hub.Transform.Position = new Vector3(-30f, 0f, 0f);
        ItemsRig.RunTo(Host, 5f);

        // Entry at 1.02; first stay at once (1.04); stays strictly more than 1 s apart (2.06, 3.08); b's entry
        // hit (2.52) does not move the shared time; nothing after both have left.
        Assert.Equal(["1.02", "1.04", "2.06", "2.52", "3.08"], hitTimes);
        // Five hits of 10 across both characters. The sum is used because a shared interval lets
        // either of them take a given stay hit.
        Assert.Equal(50f, 200f - a.Health.m_Value - b.Health.m_Value);
    }

    [Fact]
    public void Disabled_OrDeactivated_MovesToLayer2_AndDoesNotDamage_BackToOwnLayerWhenEnabled()
    {
        var trigger = ItemsRig.Zone<KHitTrigger>(Vector3.Zero, new Vector3(4f, 4f, 4f), layer: 7);
        Assert.Equal(7, trigger.SceneObject.Layer);
        var a = ItemsRig.Character(Host, new Vector3(30f, 0f, 0f));

        // The same layer change is checked along two paths, disabling the component and
        // deactivating its object. The character stands in the zone for half a second while the
        // component is off and must keep its 100 health.
        trigger.Enabled = false;
        Assert.Equal(KHitTrigger.c_IgnoreRaycastLayer, trigger.SceneObject.Layer);
        a.Hub.Transform.Position = Vector3.Zero;
        Host.RunSeconds(0.5f);
        Assert.Equal(100f, a.Health.m_Value);

        trigger.Enabled = true;
        Assert.Equal(7, trigger.SceneObject.Layer);
        trigger.SceneObject.SetActive(false);
        Assert.Equal(KHitTrigger.c_IgnoreRaycastLayer, trigger.SceneObject.Layer);
        trigger.SceneObject.SetActive(true);
        Assert.Equal(7, trigger.SceneObject.Layer);
    }

    [Fact]
    public void Burst_ChunksOnTheirLayer_RootStopped_HapticAfter03s_RootGoneAndChunksBackAfter1s()
    {
        var root = FracturedThing("Stone", new Vector3(10f, 0f, 0f), out var fracture, out var tool);
        var trigger = ItemsRig.Zone<KHitTrigger>(Vector3.Zero, Vector3.One, t =>
        {
            t.m_ExplodeFractureWhenHit = true;
            t.m_Fracture = fracture;
            t.m_RootSceneObject = root;
            t.m_FractureChunkLayer = 1 << ChunkLayer;
        });
        var body = root.GetComponent<Rigidbody>()!;
        // The end of the burst is measured from this moment, so the two short runs in between do
        // not shift the one-second check.
        var start = Host.Engine.Time.Seconds;
        // Plays recorded earlier are skipped by this count, so Assert.Single sees just what the
        // burst adds.
        var hapticsBefore = Haptic.Played.Count;

        trigger.Explode();

        Assert.All(tool.m_ChunkArr!, c => Assert.Equal(ChunkLayer, c!.Layer));
        Assert.True(body.IsKinematic);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.True(fracture.IsExploded);
        // 0.28 s is just short of the 0.3 s delay and nothing may have played; another 0.04 s
        // makes 0.32 s, by which time one play must be there.
        Host.RunSeconds(0.28f);
        Assert.Equal(hapticsBefore, Haptic.Played.Count);
        Host.RunSeconds(0.04f);
        Assert.Equal(HapticPreset.MediumImpact, Assert.Single(Haptic.Played.Skip(hapticsBefore)));
        Assert.True(root.ActiveSelf);
        ItemsRig.RunTo(Host, (float)start + 1.02f);
        Assert.False(root.ActiveSelf);
        Assert.False(fracture.IsExploded);
        // The chunks must be children of the fracture again, at the local positions the tool
        // recorded, or the next burst would start from scattered pieces.
        for (var i = 0; i < tool.m_ChunkArr!.Length; i++)
        {
            Assert.Same(fracture.Transform, tool.m_ChunkArr[i]!.Transform.Parent);
            Near.Equal(tool.m_PosArr![i], tool.m_ChunkArr[i]!.Transform.LocalPosition);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Burst_OfAPooledRoot_ReturnsItToThePool_AlsoWhenTheMissionEndsFirst(bool retryBeforeSettling)
    {
        // The pool has to exist and have run a frame before Instantiate is called, since the stone
        // must come from it to be returned to it.
        new SceneObject("Pool").AddComponent<Quorvex.ObjectPool.ObjectPool>();
        Host.Frame();
        var template = SceneObject.CreateDetached("StoneTemplate");
        var pieces = new SceneObject("Pieces");
        pieces.Transform.SetParent(template.Transform, keepWorldPlacement: false);
        var cut = pieces.AddComponent<FracturedObject>();
        cut.Pieces = 3;
        pieces.AddComponent<KFractureTool>();
        var stone = Quorvex.ObjectPool.ObjectPool.Instantiate(new Template(template), true, 0f)!;
        var fracture = stone.GetComponentInChildren<FracturedObject>()!;
        var trigger = ItemsRig.Zone<KHitTrigger>(Vector3.Zero, Vector3.One, t =>
        {
            t.m_Fracture = fracture;
            t.m_RootSceneObject = stone;
        });
        Host.Frame();

        trigger.Explode();
        // One case sends the mission retry at 0.5 s, before the burst has settled; the other waits
        // past the full second. Both must end alike: flagged as in the stack, reassembled and
        // parented to the pool.
        if (retryBeforeSettling)
        {
            Host.RunSeconds(0.5f);
            KEventsManager.s_Instance.m_OnMissonRetry.Invoke();
        }
        else
        {
            Host.RunSeconds(1.05f);
        }

        Assert.True(stone.GetComponent<KPoolFlag>()!.m_IsInStack);
        Assert.False(fracture.IsExploded);
        Assert.Equal(Quorvex.ObjectPool.ObjectPool.s_Instance.Transform, stone.Transform.Parent);
    }

    [Fact]
    public void FractureTool_RecordsTheChunks_SwitchesContactBreaking_AndPutsTheObjectBack()
    {
        var root = FracturedThing("Thing", new Vector3(3f, 0f, 0f), out var fracture, out var tool);
        Assert.Equal(4, tool.m_ChunkArr!.Length);
        for (var i = 0; i < 4; i++)
        {
            var chunk = tool.m_ChunkArr[i]!;
            Assert.Equal(5, chunk.Layer);
            Assert.True(chunk.GetComponent<FractureChunk>()!.DontDeleteAfterBroken);
            Assert.Same(chunk.GetComponent<Rigidbody>(), tool.m_RigidArr![i]);
            // The recorded normal is the chunk's local position scaled to length 1, so it points
            // from the centre outwards.
            Near.Equal(Vector3.Normalize(tool.m_PosArr![i]), tool.m_NormalArr![i]);
        }
        Assert.Same(fracture.WholeMesh, tool.m_CombinedMesh);

        tool.SetEnableExplodeViaCollisionWithOther(true);
        Assert.All(tool.m_ChunkArr, c => Assert.True(c!.GetComponent<FractureChunk>()!.m_EnableExlodeViaCollision));
        // The burst and the 0.3 s that follow give the chunks time to move, so ResetPos has real
        // changes to undo.
        fracture.Explode(root.Transform.Position, 5f);
        Host.RunSeconds(0.3f);
        tool.ResetPos();

        Assert.False(fracture.IsExploded);
        Assert.False(fracture.IsDetached);
        for (var i = 0; i < 4; i++)
        {
            var chunk = tool.m_ChunkArr[i]!;
            Assert.Same(tool.Transform, chunk.Transform.Parent);
            Near.Equal(tool.m_PosArr![i], chunk.Transform.LocalPosition);
            // After the reset the chunks are held still and hidden, and the whole mesh is shown in
            // their place; a chunk left visible would be drawn over it.
            Assert.True(chunk.GetComponent<Rigidbody>()!.IsKinematic);
            Assert.False(chunk.GetComponent<MeshRenderer>()!.Enabled);
            Assert.False(chunk.GetComponent<FractureChunk>()!.IsDetached);
        }
        Assert.True(tool.m_CombinedMesh!.ActiveSelf);
    }

    [Fact]
    public void Validation_AtCreation_NeedsATriggerCollider()
    {
        // Two separate errors: an object with no collider, and one whose collider is not a
        // trigger. The second is built inactive so its collider is present before the check runs.
        new SceneObject("Bare").AddComponent<KHitTrigger>();
        var solid = new SceneObject("Solid");
        solid.SetActive(false);
        solid.AddComponent<BoxCollider>();
        solid.AddComponent<KHitTrigger>();
        solid.SetActive(true);

        Assert.Contains(KHitTrigger.c_NoTriggerMessage, Logged.Errors);
        Assert.Contains(KHitTrigger.c_NotTriggerMessage, Logged.Errors);
    }
}
