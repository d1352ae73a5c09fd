/*
 * Drives the patrol, attack-group and combined patrol-attention machines with a FakeNav and
 * abilities that are inspected directly. Arrival is under the tests' control: AutoReach or Reached
 * lets a walk end, and otherwise the machine stays in its walking state. Most checks are about
 * timing, such as how long a state is held and when a trigger is ignored, so time is advanced with
 * RunTo or frames between the calls. Logged errors serve as the sign of refused input.
 */
using Quorvex.Engine;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Ai;

/// <summary>Patrol, attack-group and patrol-attention machines.</summary>
public class PatrolTests : AiTest
{
    /// <summary>
    /// Places waypoint i at x = 10 * (i + 1), so WP0 is at 10 and WP2 at 30, and the position alone
    /// tells which one was visited.
    /// </summary>
    private static Transform Parent(int children)
    {
        var parent = Point("Waypoints", Vector3.Zero);
        for (var i = 0; i < children; i++)
        {
            Point("WP" + i, new Vector3(10f * (i + 1), 0f, 0f)).SetParent(parent, keepWorldPlacement: true);
        }
        return parent;
    }

    /// <summary>
    /// Undoes the placement in Parent: x = 20 gives 20 / 10 - 1 = 1. Rounding absorbs small float
    /// errors.
    /// </summary>
    private static int WaypointOf(Vector3 dest) => (int)MathF.Round(dest.X / 10f) - 1;

    /// <summary>
    /// The first walk goes to waypoint 1, not 0, and the index wraps at the count: three children
    /// give 1, 2, 0, and a single one gives 0 again and again.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 1, 2, 0, 1, 2 })]
    [InlineData(1, new[] { 0, 0, 0 })]
    [InlineData(2, new[] { 1, 0, 1 })]
    public void Patrol_VisitsTheWaypointsInOrder_WaitingFourSecondsAtEach(int children, int[] expected)
    {
        var agent = Agent(out var nav);
        // Walks end by themselves here, so the time between two destinations is almost purely the
        // wait at the waypoint.
        nav.AutoReach = true;
        var patrol = Drive(new SM_Patrol(agent, Parent(children)));
        // Leaves 4.2 s per visit and 1 s to spare: five visits run to 22 s. Further visits in that
        // time are cut off by Take.
        RunTo(expected.Length * 4.2f + 1f);
        var visits = nav.Dests.Take(expected.Length).ToList();
        Assert.Equal(expected, visits.Select(v => WaypointOf(v.Dest)));
        for (var i = 1; i < visits.Count; i++)
        {
            Assert.InRange(visits[i].Time - visits[i - 1].Time, 4f, 4.25f);
        }
        Assert.Equal(children, patrol.m_WPCount);
        Assert.Empty(Logged.Errors);
    }

    [Fact]
    public void Patrol_WithoutWaypoints_LogsOnce_AndStaysOnGuard()
    {
        var agent = Agent(out var nav, "Lonely");
        var patrol = Drive(new SM_Patrol(agent, Parent(0)));
        // Twenty seconds span several four-second waits, so an error repeated with each wait would
        // show up as more than one entry.
        RunTo(20f);
        Assert.Equal([SM_Patrol.c_NoWaypointMessage + "Lonely"], Logged.Errors);
        Assert.Equal("guard", Name(patrol.ActiveStateId));
        Assert.Empty(nav.Dests);
        // A null parent gets the same error as an empty one, already present after Drive without
        // further frames.
        Drive(new SM_Patrol(Agent(out _, "NoParent"), null));
        Assert.Equal(SM_Patrol.c_NoWaypointMessage + "NoParent", Logged.Errors[^1]);
    }

    /// <summary>
    /// Returns the machine before it is driven, so a test can set the target first; the Attack
    /// state is active from the start.
    /// </summary>
    private (SM_AttackGroup Machine, FakeNav Nav, TestAbility Attack, KAimAbility Aim) Group()
    {
        var agent = Agent(out var nav);
        var attack = new TestAbility();
        var aim = new KAimAbility { m_LstTarget = [] };
        return (new SM_AttackGroup(agent, attack, aim), nav, attack, aim);
    }

    [Fact]
    public void AttackGroup_Attack1s_GoToAroundUntilArrival_Idle05s_AimingAtTheTarget()
    {
        var (machine, nav, attack, aim) = Group();
        var target = Point("Target", new Vector3(3f, 0f, 3f));
        machine.SetAttackTarget(target, 2.5f);
        Drive(machine);
        var entered = new List<(string State, float Time)>();
        var last = "";
        // Notes a state with the time it was first seen. It is called from the RunUntil condition
        // as well, so short states are not skipped between checks.
        void Watch()
        {
            var now = Name(machine.ActiveStateId);
            if (now != last)
            {
                entered.Add((now, Time.Seconds));
                last = now;
            }
        }
        Watch();
        Host.RunUntil(() => { Watch(); return entered.Count == 2; }, 200);
        Assert.Equal([target], aim.m_LstTarget!);
        Assert.True(aim.m_RequestStart);
        // The ability never ran (no hub): its pending start counted as running for the whole second, and
        // was dropped when the state was left.
        Assert.False(attack.m_RequestStart);
        // Without arrival the machine must stay in GoTo_Around; the single search in nav.Finds
        // shows that it does not look for a new point meanwhile.
        Host.Frames(30);
        Watch();
        Assert.Equal("GoTo_Around", last);
        Assert.Equal([(target.Position, 2.5f)], nav.Finds);
        nav.Reached = true;
        Host.RunUntil(() => { Watch(); return entered.Count == 4; }, 200);
        Assert.Equal(["Attack", "GoTo_Around", "Idle", "Attack"], entered.Select(e => e.State));
        // A range and not an exact value, because a change is seen at a frame and so slightly
        // after the time is up.
        Assert.InRange(entered[1].Time - entered[0].Time, 1f, 1.04f);
        Assert.InRange(entered[3].Time - entered[2].Time, 0.5f, 0.54f);
    }

    /// <summary>
    /// Both bad calls pass a distance of 1, so the 5 found at the end shows that a refused call
    /// changes neither target nor distance. A destroyed target is refused like null, although the
    /// reference itself is not null.
    /// </summary>
    [Fact]
    public void AttackGroup_SetAttackTarget_AMissingTargetIsRefused_TheStoredOneStays()
    {
        var (machine, _, _, _) = Group();
        var target = Point("Target", new Vector3(3f, 0f, 3f));
        machine.SetAttackTarget(target, 5f);
        machine.SetAttackTarget(null, 1f);
        var gone = Point("Gone", Vector3.Zero);
        EngineObject.DestroyImmediate(gone.SceneObject);
        machine.SetAttackTarget(gone, 1f);
        Assert.Equal([SM_AttackGroup.c_BadTargetMessage, SM_AttackGroup.c_BadTargetMessage], Logged.Errors);
        Assert.Same(target, machine.m_TargetAttck);
        Assert.Equal(5f, machine.m_GoToAround.m_Distance);
    }

    private (SM_Patrol_Attention Machine, FakeNav Nav, KAimAbility Aim) Attention()
    {
        var agent = Agent(out var nav);
        var aim = new KAimAbility { m_LstTarget = [] };
        var machine = Drive(new SM_Patrol_Attention(agent, Parent(3), new TestAbility(), aim));
        return (machine, nav, aim);
    }

    private static string Path(SM_Patrol_Attention machine) => KStringExtension.MeanHierachyActiveState(machine.GetActiveHierarchyPath());

    [Fact]
    public void PatrolAttention_AttentionWalksThere_GuardsUntilInterrupted_ThenPatrols()
    {
        var (machine, nav, _) = Attention();
        Assert.Equal("patrol->guard", Path(machine));
        RunTo(0.9f);
        // Ignored because the game is less than a second old; the same call at 1.5 s is accepted
        // and takes effect without a frame.
        machine.FireTrigger_Attention(new Vector3(0f, 0f, 7f));
        Assert.Equal("patrol->guard", Path(machine));
        RunTo(1.5f);
        machine.FireTrigger_Attention(new Vector3(0f, 0f, 7f));
        Assert.Equal("Attention", Path(machine));
        Assert.Equal(new Vector3(0f, 0f, 7f), nav.LastDest);
        Assert.Contains("c_TriggerDistract", Logged.Sink.Messages(LogLevel.Info));

        // Within 1 s: ignored.
        RunTo(2.2f);
        machine.FireTrigger_Attention(new Vector3(0f, 0f, -7f));
        Assert.Equal(new Vector3(0f, 0f, 7f), nav.LastDest);

        // Arrival leads to the outer Guard state, which is not the guard inside patrol: it holds
        // for 30 frames and ends through InterruptGuard on the next frame.
        nav.Reached = true;
        Host.Frames(2);
        Assert.Equal("Guard", Path(machine));
        Host.Frames(30);
        Assert.Equal("Guard", Path(machine));
        machine.InterruptGuard();
        Host.Frame();
        Assert.Equal("patrol->guard", Path(machine));
    }

    [Fact]
    public void PatrolAttention_AttackCycle_IgnoresAttentionAndAttack_TakesTheTime_PatrolLeaves_StopAttackPassesDown()
    {
        var (machine, nav, aim) = Attention();
        var enemy = Point("Enemy", new Vector3(2f, 0f, 2f));
        var other = Point("Other", new Vector3(-2f, 0f, 2f));
        // Accepted at the very start, so the one-second rule for attention does not apply to
        // attacks.
        machine.FireTrigger_Attack(enemy);
        Assert.Equal("Attack_Group->Attack", Path(machine));
        Assert.Equal(["ATTACK 2"], Logged.Sink.Messages(LogLevel.Info));
        Assert.Same(enemy, machine.m_Attack.m_TargetAttck);

        RunTo(1.5f);
        // By 1.5 s the attack second is over and the group is walking around the enemy. Neither
        // call changes target or state, but the attention still records its time.
        machine.FireTrigger_Attack(other);
        machine.FireTrigger_Attention(new Vector3(0f, 0f, 7f));
        Assert.Equal(1.5f, machine.m_LastTimeDistract, 2);
        Assert.Same(enemy, machine.m_Attack.m_TargetAttck);
        Assert.Equal("Attack_Group->GoTo_Around", Path(machine));
        Assert.Equal([(enemy.Position, 5f)], nav.Finds);

        // The time was taken: an attention after the cycle, within 1 s, is still ignored.
        machine.FireTrigger_Patrol();
        Assert.Equal("patrol->guard", Path(machine));
        RunTo(2.2f);
        // Only 2.2 - 1.5 = 0.7 s after the recorded time, so it is ignored although the machine is
        // back on patrol.
        machine.FireTrigger_Attention(new Vector3(0f, 0f, 7f));
        Assert.Equal("patrol->guard", Path(machine));

        machine.FireTrigger_Attack(enemy);
        Host.Frame();
        Assert.Contains(enemy, aim.m_LstTarget!);
        // Passed down to the cycle, where the attack state holds it for its second.
        machine.Trigger(SM_AttackGroup.c_Trigger_StopAttack);
        Assert.Equal("Attack_Group->Attack", Path(machine));
        Assert.True(machine.m_Attack.HasPendingChange);
        // The attack began at about 2.2 s and is held for one second, so the pending stop goes
        // through near 3.2 s; 70 frames leave a small margin.
        Host.RunUntil(() => Path(machine) == "Attack_Group->Stop_Attack", 70);
        // Leaving the target list takes one more step after Stop_Attack becomes active.
        Host.Frame();
        Assert.DoesNotContain(enemy, aim.m_LstTarget!);
        // Stop_Attack is not left by the passing of time.
        Host.Frames(120);
        Assert.Equal("Attack_Group->Stop_Attack", Path(machine));
    }

    [Fact]
    public void PatrolAttention_BadInput_IsRefusedWithAnError()
    {
        var (machine, _, _) = Attention();
        // Past the first second, so the attention is refused for its NaN and not for its time. The
        // recorded time stays 0, unlike after an attention ignored during an attack.
        RunTo(1.5f);
        machine.FireTrigger_Attention(new Vector3(float.NaN, 0f, 0f));
        machine.FireTrigger_Attack(null);
        Assert.Equal(2, Logged.Errors.Count);
        Assert.Equal(0f, machine.m_LastTimeDistract);
        Assert.Equal("patrol->guard", Path(machine));
    }
}
