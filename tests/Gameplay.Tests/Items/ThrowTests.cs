/*
 * Tests a thrower that spawns a pooled stone, holds it and throws it. The constructor creates the
 * pool and the stone template, so a test only builds a Thrower, then calls Spawn and Throw. The
 * thrower keeps the current stone in m_ActiveSpawnObj and its body in m_ActiveRigid. Returning a
 * stone to the pool clears m_ActiveSpawnObj only if that stone is the active one.
 */
using Quorvex.Engine;
using Quorvex.Engine.Animation;
using Quorvex.Engine.Effects;
using Quorvex.Engine.Physics;
using Quorvex.ObjectPool;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Items;

public class ThrowTests : GameplayTest
{
    private readonly Template _stone;

    public ThrowTests()
    {
        new SceneObject("Pool").AddComponent<Quorvex.ObjectPool.ObjectPool>();
        Host.Frame();
        var root = SceneObject.CreateDetached("Stone");
        root.AddComponent<Rigidbody>();
        root.AddComponent<SphereCollider>();
        root.AddComponent<KObjectForThrow>();
        // The auto-return test tells stones apart by this layer: the pieces of a new stone are
        // still on 6, those of a reused one on 2.
        var pieces = new SceneObject("Pieces") { Layer = 6 };
        pieces.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        pieces.AddComponent<FracturedObject>().Pieces = 3;
        pieces.AddComponent<KFractureTool>();
        _stone = new Template(root);
    }

    /// <summary>
    /// The object stays inactive until the bones and fields are set, so the thrower wakes with them
    /// in place. The default offset raises the stone 2 above the thrower, so tests can tell which
    /// of the two a throw is measured from.
    /// </summary>
    private KThrowObject Thrower(bool human = false, float autoReturn = 0f, Vector3? offset = null)
    {
        var obj = new SceneObject("Thrower");
        obj.SetActive(false);
        obj.Transform.Position = new Vector3(0f, 0f, 0f);
        if (human)
        {
            var model = new SceneObject("Model");
            model.Transform.SetParent(obj.Transform, keepWorldPlacement: false);
            var hand = new SceneObject("hand_r");
            hand.Transform.SetParent(model.Transform, keepWorldPlacement: false);
            hand.Transform.LocalPosition = new Vector3(0.4f, 1.3f, 0.2f);
            model.AddComponent<Animator>().Bones = [new AnimatorBone { Name = "RightHand", Bone = hand.Transform }];
        }
        var thrower = obj.AddComponent<KThrowObject>();
        thrower.m_IsHuman = human;
        thrower.m_SpawnObj = _stone;
        thrower.m_TimeAutoDestroy = autoReturn;
        thrower.m_OffsetSpawn = offset ?? new Vector3(0f, 2f, 0f);
        obj.SetActive(true);
        return thrower;
    }

    /// <summary>
    /// The speed is read before any frame runs, so gravity has no part in it. The stone then goes
    /// back, ready for the next throw to reuse.
    /// </summary>
    private static float ThrowOnce(KThrowObject thrower, Vector3 target, float force)
    {
        thrower.Spawn();
        var body = thrower.m_ActiveRigid!;
        thrower.Throw(target, force);
        var speed = body.Velocity.Length();
        ObjectPoolDestroy(thrower.m_ActiveSpawnObj);
        return speed;
    }

    private static void ObjectPoolDestroy(SceneObject? obj) => Quorvex.ObjectPool.ObjectPool.Destroy(obj);

    /// <summary>
    /// A force of -1 is replaced by the distance plus 1, 2 or 3, so 6 gives 7, 8 or 9. The distance
    /// counts from the thrower; from the raised stone it would be about 6.32. At distance 0 there
    /// is no direction, so the speed is 0 whatever the force.
    /// </summary>
    [Theory]
    [InlineData(6f, -1f, new[] { 7f, 8f, 9f })]
    [InlineData(6f, 10f, new[] { 10f })]
    [InlineData(0f, 10f, new[] { 0f })]
    [InlineData(0f, -1f, new[] { 0f })]
    public void ThrowForce_IsTheForceAlongTheDirection_NegativeIsDistancePlusOneToThree(float distance, float force, float[] allowed)
    {
        Quorvex.Engine.Random.InitState(1234);
        var thrower = Thrower();
        var seen = new HashSet<float>();

        // The sets must be equal, so the 40 throws have to hit each allowed value at least once;
        // the fixed seed makes that repeatable.
        for (var i = 0; i < 40; i++)
        {
            seen.Add(MathF.Round(ThrowOnce(thrower, new Vector3(0f, 0f, distance), force), 3));
        }

        Assert.Equal(allowed.ToHashSet(), seen);
    }

    [Fact]
    public void Throw_PushesAlongTheDirectionFromTheThrower_AndDetaches_WithoutSpawnNothing()
    {
        var thrower = Thrower();
        thrower.Throw(new Vector3(0f, 0f, 6f), 5f);
        Assert.Null(thrower.m_ActiveSpawnObj);

        var stone = thrower.Spawn()!;
        // The target is 5 away, so a force of 5 gives exactly (3, 0, 4). Aimed from the raised
        // stone, the velocity would also point downwards.
        thrower.Throw(new Vector3(3f, 0f, 4f), 5f);

        Near.Equal(new Vector3(3f, 0f, 4f), thrower.m_ActiveRigid!.Velocity);
        Assert.False(thrower.m_ActiveRigid.IsKinematic);
        Assert.Null(stone.Parent);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Spawn_HoldsTheStone_StillAndKinematic_AtTheRightHandBoneOrUnderTheThrower(bool human)
    {
        var thrower = Thrower(human, offset: new Vector3(0f, 0.5f, 0f));

        var stone = thrower.Spawn()!;

        if (human)
        {
            var hand = thrower.m_RightHand!;
            Assert.Equal("hand_r", hand.SceneObject.Name);
            Assert.Same(hand, stone.Parent);
            Near.Equal(hand.Position + new Vector3(0f, 0.5f, 0f), stone.Position);
        }
        else
        {
            Assert.Same(thrower.Transform, stone.Parent);
            Near.Equal(new Vector3(0f, 0.5f, 0f), stone.LocalPosition);
        }
        Assert.True(stone.SceneObject.ActiveSelf);
        Assert.True(thrower.m_ActiveRigid!.IsKinematic);
        Assert.Equal(Vector3.Zero, thrower.m_ActiveRigid.Velocity);
    }

    [Fact]
    public void AutoReturn_TakesBackAReusedStone_ANewOneStaysOut_AndOnlyTheActiveReturnIsForgotten()
    {
        var thrower = Thrower(autoReturn: 3f);
        var first = thrower.Spawn()!.SceneObject;
        var second = thrower.Spawn()!.SceneObject;
        ObjectPoolDestroy(first);
        Assert.Same(second, thrower.m_ActiveSpawnObj);

        // Only this spawn starts the 3 s return, because it takes a stone back out of the pool.
        // The checks at 2.9 s and 3.1 s lie on either side of it, and the second stone, made new,
        // stays out.
        var reused = thrower.Spawn()!.SceneObject;
        Assert.Same(first, reused);
        Assert.Equal(2, reused.GetComponentInChildren<KFractureTool>()!.m_ChunkArr![0]!.Layer);
        Assert.Equal(6, second.GetComponentInChildren<KFractureTool>()!.m_ChunkArr![0]!.Layer);
        Host.RunSeconds(2.9f);
        Assert.Same(reused, thrower.m_ActiveSpawnObj);
        Host.RunSeconds(0.2f);

        Assert.True(reused.GetComponent<KPoolFlag>()!.m_IsInStack);
        Assert.Null(thrower.m_ActiveSpawnObj);
        Assert.False(second.GetComponent<KPoolFlag>()!.m_IsInStack);
    }

    [Fact]
    public void OlderStoneReturning_LeavesTheActiveOneHeld()
    {
        var thrower = Thrower();
        var older = thrower.Spawn()!.SceneObject;
        var active = thrower.Spawn()!.SceneObject;

        ObjectPoolDestroy(older);

        Assert.Same(active, thrower.m_ActiveSpawnObj);
        ObjectPoolDestroy(active);
        Assert.Null(thrower.m_ActiveSpawnObj);
    }

    [Fact]
    public void BadInput_IsLogged_AndPlayGoesOn()
    {
        Quorvex.ObjectPool.ObjectPool.s_Instance.m_MaxObjInAPool = 1;
        var thrower = Thrower();
        Assert.NotNull(thrower.Spawn());
        // The pool may hold one object and the first stone is still out, so Spawn gets nothing and
        // leaves that stone held.
        Assert.Null(thrower.Spawn());
        Assert.Contains(KThrowObject.c_PoolGaveNothingMessage, Logged.Errors);

        thrower.Throw(new Vector3(float.NaN, 0f, 1f), 5f);
        Assert.Contains(Logged.Errors, e => e.StartsWith(KThrowObject.c_BadTargetMessage, StringComparison.Ordinal));
        Assert.True(thrower.m_ActiveRigid!.IsKinematic);

        // This also frees the single place in the pool, which the human thrower below needs for
        // its stone.
        ObjectPoolDestroy(thrower.m_ActiveSpawnObj);
        thrower.m_SpawnObj = null;
        Assert.Null(thrower.Spawn());
        Assert.Contains(KThrowObject.c_NoTemplateMessage, Logged.Errors);

        var human = Thrower(human: false);
        // Set only after creation, when no hand has been looked up. Spawn must log that and still
        // give a stone.
        human.m_IsHuman = true;
        Assert.NotNull(human.Spawn());
        Assert.Contains(KThrowObject.c_NoHandMessage, Logged.Errors);
        EngineObject.Destroy(human.SceneObject);
        Host.Frame();
        Host.Frame();
    }
}
