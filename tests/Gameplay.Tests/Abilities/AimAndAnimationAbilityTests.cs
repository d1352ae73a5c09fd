/*
 * Drives the aim ability and the abilities that write animator parameters, each carried by a hub
 * on the switch mover with gravity off. The hub works on copies of the assets it is given, so each
 * test fetches the copy before acting on it. The aim tests fill the candidate list by hand or
 * through the zone hooks, then read back the chosen target, the list or the rotation. The
 * animation tests request a start, run a frame and compare the animator with an expected tuple,
 * then stop and compare again.
 */
using Quorvex.Engine;
using Quorvex.Engine.Physics;
using Quorvex.Vandrel;
using static Quorvex.Gameplay.Tests.Abilities.AbilityRig;

namespace Quorvex.Gameplay.Tests.Abilities;

public class AimAndAnimationAbilityTests : GameplayTest
{
    private const int EnemyLayer = 9;

    /// <summary>
    /// The detect mask is a bit per layer, so layer 9 becomes 1 &lt;&lt; 9. The returned ability is
    /// the hub's copy; changing the asset afterwards would not reach it.
    /// </summary>
    private (KLocomotion Hub, KAimAbility Aim) AimRig()
    {
        var (hub, _, _) = OnSwitch(Host, h => h.m_UseGravity = false, new KAimAbility { m_LayerDetect = 1 << EnemyLayer });
        return (hub, Ability<KAimAbility>(hub));
    }

    /// <summary>
    /// The collider is there for the zone hooks, which receive a collider and not a transform.
    /// </summary>
    private static Transform Target(string name, Vector3 position)
    {
        var obj = new SceneObject(name) { Layer = EnemyLayer };
        obj.Transform.Position = position;
        obj.AddComponent<SphereCollider>();
        return obj.Transform;
    }

    /// <summary>
    /// The two index arrays point into the positions, and target i is named "t" + i. In the last
    /// row t0 is destroyed, which leaves distances 4 and 2, so t2 is chosen and two candidates
    /// remain.
    /// </summary>
    public static TheoryData<string, Vector3[], int[], int[], string?, int> Selections => new()
    {
        // name, target positions in the order added, destroyed, deactivated, expected name, expected count after
        { "one target", [new(0, 0, 3)], [], [], "t0", 1 },
        { "one destroyed: dropped", [new(0, 0, 3)], [0], [], null, 0 },
        { "one deactivated: kept, none chosen", [new(0, 0, 3)], [], [0], null, 1 },
        { "two deactivated: both dropped", [new(0, 0, 3), new(3, 0, 0)], [], [0, 1], null, 0 },
        { "equal distance: the later wins", [new(0, 0, 3), new(3, 0, 0)], [], [], "t1", 2 },
        { "the nearest wins", [new(0, 0, 1), new(0, 0, 5)], [], [], "t0", 2 },
        { "first destroyed, last nearest", [new(0, 0, 1), new(0, 0, 4), new(0, 0, 2)], [0], [], "t2", 2 },
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void SelectActiveTarget_FollowsTheCandidateRules(string name, Vector3[] positions, int[] destroyed, int[] deactivated, string? expected, int left)
    {
        var (_, aim) = AimRig();
        var targets = positions.Select((p, i) => Target("t" + i, p)).ToArray();
        foreach (var t in targets)
        {
            aim.AddTarget(t);
        }
        // Targets are destroyed or deactivated only after they were added, so the list still holds
        // stale entries when the selection runs. No frame passes in between, hence the immediate
        // destroy.
        foreach (var i in destroyed)
        {
            EngineObject.DestroyImmediate(targets[i].SceneObject);
        }
        foreach (var i in deactivated)
        {
            targets[i].SceneObject.SetActive(false);
        }

        aim.SelectActiveTarget();

        Assert.Equal(expected, aim.GetActiveTarget()?.SceneObject.Name);
        Assert.Equal(left, aim.m_LstTarget!.Count);
        // The name only labels the row; this is its one use in the body.
        Assert.True(name.Length > 0);
    }

    [Fact]
    public void SelectActiveTarget_AnExcludedTargetIsNeverChosen_UntilItsExclusionIsRemoved()
    {
        var (_, aim) = AimRig();
        var near = Target("near", new Vector3(0, 0, 1));
        var far = Target("far", new Vector3(0, 0, 4));
        aim.AddTarget(near);
        aim.AddTarget(far);
        // The target is already a candidate at this point. After the exclusion and a selection one
        // entry is left, so an exclusion also costs a target its place in the list.
        aim.AddExcludeTarget(far);
        aim.SelectActiveTarget();
        Assert.Equal("near", aim.GetActiveTarget()!.SceneObject.Name);
        Assert.Single(aim.m_LstTarget!);

        // Adding a target that is still excluded changes nothing: the count stays at one. Once the
        // exclusion is removed the same call is accepted and the count becomes two.
        aim.AddTarget(far);
        Assert.Single(aim.m_LstTarget!);
        aim.RemoveExcludeTarget(far);
        Assert.False(aim.IsInExcliudeDic(far));
        aim.AddTarget(far);
        Assert.Equal(2, aim.m_LstTarget!.Count);
    }

    [Theory]
    [InlineData(KCameraTypeBase.TYPE.THIRD_PERSON, true, true)]
    [InlineData(KCameraTypeBase.TYPE.FIRST_PERSON, true, false)]
    [InlineData(KCameraTypeBase.TYPE.THIRD_PERSON, false, false)]
    public void Aim_CanStart_NotInFirstPersonAndWithATarget(KCameraTypeBase.TYPE type, bool withTarget, bool expected)
    {
        var (hub, aim) = AimRig();
        hub.m_ActiveCamType = new TestCamType { m_Type = type };
        if (withTarget)
        {
            aim.AddTarget(Target("t", new Vector3(0, 0, 2)));
        }
        // The test makes no selection of its own first: a candidate added to the list is enough
        // for the answer to be true.
        Assert.Equal(expected, aim.CanStart());
    }

    [Fact]
    public void Aim_WithoutACameraType_CountsAsNotFirstPerson()
    {
        var (hub, aim) = AimRig();
        hub.m_ActiveCamType = null;
        aim.AddTarget(Target("t", new Vector3(0, 0, 2)));
        Assert.True(aim.CanStart());
    }

    [Fact]
    public void Aim_ZoneHooks_StartOnEnter_StopAndForgetWhenTheLastLeaves()
    {
        var (hub, aim) = AimRig();
        var enemy = Target("enemy", new Vector3(4, 0, 0));
        var wrongLayer = Target("rock", new Vector3(1, 0, 0));
        // Layer 0 is outside the detect mask. This object is also nearer than the enemy (1 against
        // 4), so it would win the selection below if the layer check let it in.
        wrongLayer.SceneObject.Layer = 0;
        Logged.Clear();

        aim.OnZoneEnter(wrongLayer.GetComponent<SphereCollider>()!);
        aim.OnZoneEnter(enemy.GetComponent<SphereCollider>()!);
        Host.Frame();
        Assert.True(aim.IsRunning());
        Assert.Equal(1, Logged.Count("Start Aim"));
        // The turn covers only a fraction of the remaining angle each frame, so it takes many
        // frames to come within the tolerance.
        Host.Frames(60);
        Assert.Equal("enemy", aim.GetActiveTarget()!.SceneObject.Name);
        // Facing +x: the character turned toward the target.
        Near.Equal(MathX.LookRotation(Vector3.UnitX), hub.m_Trans.Rotation, 1e-3f);

        // No frame runs after the exit: the stop and the loss of the target must both happen
        // inside the hook call.
        aim.OnZoneExit(enemy.GetComponent<SphereCollider>()!);
        Assert.False(aim.IsRunning());
        Assert.Null(aim.GetActiveTarget());
    }

    [Fact]
    public void Aim_RequestStopWhileIdle_EmptiesTheCandidatesAndExclusions()
    {
        var (_, aim) = AimRig();
        aim.AddTarget(Target("a", new Vector3(0, 0, 1)));
        aim.AddExcludeTarget(Target("b", new Vector3(0, 0, 2)));
        // The ability was never started, yet the request returns true and still does its clean-up.
        Assert.True(aim.RequestStop(false));
        Assert.Empty(aim.m_LstTarget!);
        Assert.Empty(aim.m_DicExcludeTarget!);
    }

    /// <summary>
    /// Yaw 0 looks along +z, so an offset along +x gives 90 and one along -z gives 180. The factor
    /// for 0.2 s would be 2 and is capped at 1. Straight above leaves no horizontal direction, so
    /// the identity rotation must survive even a full factor.
    /// </summary>
    public static TheoryData<string, Vector3, float, float, float> Turns => new()
    {
        // name, target offset, frame time, yaw of the look rotation, interpolation factor (10 x frame time, at most 1)
        { "a tenth of the way at 100 fps", new(10, 0, 0), 0.01f, 90f, 0.1f },
        { "all the way for a long frame", new(0, 0, -10), 0.2f, 180f, 1f },
        { "the target's height is ignored", new(10, 30, 0), 0.1f, 90f, 1f },
        { "straight above: unchanged", new(0, 5, 0), 0.1f, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Aim_RotationHook_TurnsTheCopyTowardTheTarget_AndClaimsOnlyTheRotation(string name, Vector3 offset, float dt, float yaw, float factor)
    {
        var (hub, aim) = AimRig();
        aim.AddTarget(Target("t", hub.m_Trans.Position + offset));
        aim.SelectActiveTarget();
        // This frame sets the frame time that the hook reads when it is called directly below.
        Host.Frame(dt);
        var rot = Quaternion.Identity;
        // An arbitrary vector other than zero, so that any write to it by the hook would show.
        var world = new Vector3(1, 2, 3);

        aim.IsOverWrite_Rotation(out var overRot, out var overWorld, Vector2.Zero, ref rot, ref world);

        Assert.True(overRot);
        Assert.False(overWorld);
        Assert.Equal(new Vector3(1, 2, 3), world);
        // The expected value is a normalised linear blend, not an even split of the angle: a
        // factor of 0.1 toward 90 degrees gives about 8.3 degrees, not 9.
        Near.Equal(Quaternion.Normalize(Quaternion.Lerp(Quaternion.Identity, MathX.FromEuler(0, yaw, 0), factor)), rot, 1e-4f);
        Assert.True(name.Length > 0);
    }

    [Fact]
    public void Aim_RotationHook_WithoutATarget_ClaimsNothing()
    {
        var (_, aim) = AimRig();
        var rot = Quaternion.Identity;
        var world = Vector3.Zero;
        aim.IsOverWrite_Rotation(out var overRot, out var overWorld, Vector2.Zero, ref rot, ref world);
        Assert.False(overRot || overWorld);
    }

    /// <summary>
    /// The general ability fires the change trigger even at index 0, while an attack at index 0
    /// leaves index and trigger alone and writes only the item slot. With item id 0 it is the other
    /// way round.
    /// </summary>
    public static TheoryData<string, KAbilityBase, (int Index, int Int, float Float, bool Change, int Item, int ItemState, bool ItemChange), string> Starts => new()
    {
        { "die", new KDieAbility(), (4, 4, 0f, true, 0, 0, false), "Start Die Ability indexAbility=4 Frame=0" },
        { "revive", new KReviveAbility(), (5, 0, 0f, true, 0, 0, false), "Start General Abl indexAbility=5 Frame=0" },
        { "general", new KGeneralAbility { m_AbilityIndex = 7, m_IntData = 2, m_FloatData = 0.5f }, (7, 2, 0.5f, true, 0, 0, false), "Start General Abl indexAbility=7 Frame=0" },
        { "general at 0 still writes", new KGeneralAbility(), (0, 0, 0f, true, 0, 0, false), "Start General Abl indexAbility=0 Frame=0" },
        { "attack at index 0: only the slot", new KAbilityAttack(), (0, 0, 0f, false, 100, 2, true), "Start General Abl indexAbility=0 Frame=0" },
        { "attack with an index and no item", new KAbilityAttack { m_AbilityIndex = 6, m_IntData = 1, m_Slot0ItemID = 0 }, (6, 1, 0f, true, 0, 0, false), "Start General Abl indexAbility=6 Frame=0" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void AnimationAbilities_WriteTheirParametersAtStart_AndZeroThemWithoutATriggerAtStop(string name, KAbilityBase asset, (int Index, int Int, float Float, bool Change, int Item, int ItemState, bool ItemChange) expected, string startLine)
    {
        var (hub, _, _) = OnSwitch(Host, h => h.m_UseGravity = false, asset);
        var ability = hub.m_LstAbility![0]!;
        var animator = Animator(hub);
        // The slot is zeroed and an earlier trigger cleared, so that what is read after the start
        // was written by the ability under test.
        animator.SetInt("Slot0ItemID", 0);
        TakeChange(hub);
        Logged.Clear();

        ability.RequestStart();
        Host.Frame();

        // TakeChange also clears the trigger. The stop check below relies on this: it expects
        // false, which proves that the stop sets no new trigger.
        var seen = (animator.GetInt("AbilityIndex"), animator.GetInt("AbilityIntData"), animator.GetFloat("AbilityFloatData"), TakeChange(hub),
            animator.GetInt("Slot0ItemID"), animator.GetInt("Slot0ItemStateIndex"), animator.GetBool("Slot0ItemStateIndexChange"));
        Assert.Equal(expected, seen);
        Assert.Equal(1, Logged.Count(startLine));

        // The values are read straight after the request, without a frame, so the stop has to zero
        // them at once. That is also why the stop line still reports frame 0.
        ability.RequestStop(false);
        Assert.Equal((0, 0, 0f, false, 0, 0), (animator.GetInt("AbilityIndex"), animator.GetInt("AbilityIntData"), animator.GetFloat("AbilityFloatData"), TakeChange(hub), animator.GetInt("Slot0ItemID"), animator.GetInt("Slot0ItemStateIndex")));
        Assert.Equal(1, Logged.Count(asset is KAbilityAttack ? "Stop Attack Ability frame=0" : "Stop General Ability frame=0"));
        Assert.True(name.Length > 0);
    }

    [Fact]
    public void NextFrameAttack_PlaysItsTriggerOnce_AndClearsOnTheNextFrame()
    {
        var (hub, _, _) = OnSwitch(Host, h => h.m_UseGravity = false, new KAbilityAttack { m_AbilityIndex = 3, m_StopType = KAbilityBase.STOP_TYPE.NEXT_FRAME });
        var attack = Ability<KAbilityAttack>(hub);
        attack.RequestStart();
        Host.Frame();
        Assert.Equal(3, Index(hub));
        // The test never asks for a stop: this second frame alone must end the attack, with its
        // frame counter at 1.
        Host.Frame();
        Assert.False(attack.IsRunning());
        Assert.Equal(0, Index(hub));
        Assert.Equal(1, attack.m_Frame);
    }
}
