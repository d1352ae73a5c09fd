/*
 * Walks navigation agents over the walled floor baked by NavigationQueryTests and checks how they
 * plan, steer, stop and react to being moved. SetDestination only asks for a path; the next host
 * frame plans it and starts the motion. The tests therefore run at least one frame before they
 * wait for HasPath to turn false, or the wait would end before the walk began. Losing the path is
 * the sign of arrival, and the distance left is then measured on the ground plane.
 */
namespace Quorvex.Engine.Tests;

using Quorvex.Engine.Navigation;

public class NavigationAgentTests
{
    /// <summary>
    /// Places the object before adding the component, so the agent comes to life at its starting
    /// point. Acceleration, radius and the other settings keep their defaults unless a test changes
    /// them.
    /// </summary>
    private static NavigationAgent Agent(string name, Vector3 position, float speed = 3.5f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var agent = obj.AddComponent<NavigationAgent>();
        agent.Speed = speed;
        return agent;
    }

    /// <summary>
    /// Leaves the height out, so an agent on the floor can be compared with a target on top of the
    /// platform.
    /// </summary>
    private static float Ground(Vector3 a, Vector3 b) => MathF.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Z - b.Z) * (a.Z - b.Z)));

    [Fact]
    public void WalksAroundTheWallArrivesAndDropsItsPath()
    {
        using var scene = NavigationQueryTests.WalledFloor();
        var agent = Agent("walker", new Vector3(0f, 0f, -5f));
        var target = new Vector3(0f, 0f, 5f);
        Assert.True(agent.SetDestination(target));
        // Between the request and the next frame the agent is pending and has no path yet.
        Assert.True(agent.PathPending);
        Assert.False(agent.HasPath);
        scene.Host.Frame();
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        Assert.Equal(NavigationPathStatus.Complete, agent.PathStatus);
        // The same bounds as for the queried path between these two points: the way round the wall
        // is about 15.7 m, while the straight line would be 10 m.
        Assert.InRange(agent.RemainingDistance, 15f, 16.6f);

        var crossedWall = false;
        // The condition is evaluated as the frames run, so it also samples the position and
        // remembers whether the agent was ever within the wall's footprint.
        scene.Host.RunUntil(() =>
        {
            var p = agent.Transform.Position;
            crossedWall |= MathF.Abs(p.X) < 5f && MathF.Abs(p.Z) < 0.5f;
            return !agent.HasPath;
        }, maxFrames: 600);

        Assert.False(crossedWall);
        Assert.InRange(Ground(agent.Transform.Position, target), 0f, 0.05f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.False(agent.PathPending);
        // It faces the way it came in: roughly +z, from the side of the wall's end.
        Assert.True(agent.Transform.Forward.Z > 0.3f);
    }

    /// <summary>
    /// Stopping distance, then whether the agent brakes by itself.
    /// </summary>
    public static TheoryData<float, bool> Stopping => new()
    {
        { 0f, true },
        { 2f, true },
        { 2f, false },
        { 4.5f, false },
    };

    [Theory]
    [MemberData(nameof(Stopping))]
    public void StopsWithinTheStoppingDistance(float stoppingDistance, bool autoBraking)
    {
        using var scene = NavigationQueryTests.WalledFloor();
        var agent = Agent("walker", new Vector3(-8f, 0f, -8f));
        agent.StoppingDistance = stoppingDistance;
        agent.AutoBraking = autoBraking;
        // A clear run of 10 m at x = -8, past the wall's end at x = -5, so only the stopping rule
        // decides where it halts.
        var target = new Vector3(-8f, 0f, 2f);
        agent.SetDestination(target);
        scene.Host.Frame();
        scene.Host.RunUntil(() => !agent.HasPath, maxFrames: 600);
        var left = Ground(agent.Transform.Position, target);
        // The agent may run past the stopping distance by up to 0.25 m but must not halt more than
        // 0.02 m early. For a distance of 2 that allows 1.75 to 2.02 m; for 0 the lower bound is
        // below zero, so only the upper one matters.
        Assert.InRange(left, stoppingDistance - 0.25f, stoppingDistance + 0.02f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // Once the path is gone the agent must not creep on, so the distance left stays the same
        // over ten more frames.
        scene.Host.Frames(10);
        Assert.Equal(left, Ground(agent.Transform.Position, target), 4);
    }

    [Fact]
    public void AccelerationAndSpeedLimitTheMotion()
    {
        using var scene = NavigationQueryTests.WalledFloor();
        var agent = Agent("walker", new Vector3(-8f, 0f, -8f), speed: 2f);
        agent.Acceleration = 4f;
        agent.SetDestination(new Vector3(-8f, 0f, 8f));
        scene.Host.Frame();
        scene.Host.Frames(15, 1f / 60f);
        // Sixteen frames of 1/60 s at 4 m/s² (the first one planned and moved).
        Assert.Equal(16f / 60f * 4f, agent.Velocity.Length(), 3);
        // After 76 frames the acceleration alone would have given about 5 m/s, so a reading of 2
        // shows the speed limit at work. The agent has gone only about 2 m of its 16 by then, far
        // from where it would slow down.
        scene.Host.Frames(60, 1f / 60f);
        Assert.Equal(2f, agent.Velocity.Length(), 3);
        VectorAssert.Near(new Vector3(0f, 0f, 2f), agent.DesiredVelocity, 1e-3f);
    }

    [Fact]
    public void StoppedKeepsItsPathWithZeroVelocityAndGoesOnAfterwards()
    {
        using var scene = NavigationQueryTests.WalledFloor();
        var agent = Agent("walker", new Vector3(-8f, 0f, -8f));
        agent.SetDestination(new Vector3(-8f, 0f, 8f));
        scene.Host.Frames(30);
        agent.IsStopped = true;
        // Read with no frame in between, so the exact comparison below also rules out any sliding
        // to a halt.
        var held = agent.Transform.Position;
        scene.Host.Frames(30);
        Assert.True(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        Assert.Equal(held, agent.Transform.Position);
        // No new destination is set: the kept path alone must carry the agent to the end.
        agent.IsStopped = false;
        scene.Host.RunUntil(() => !agent.HasPath, maxFrames: 600);
        Assert.InRange(Ground(agent.Transform.Position, new Vector3(-8f, 0f, 8f)), 0f, 0.05f);
    }

    [Fact]
    public void WarpMovesAtOnceAndDropsThePath()
    {
        using var scene = NavigationQueryTests.WalledFloor();
        var agent = Agent("walker", new Vector3(-8f, 0f, -8f));
        agent.SetDestination(new Vector3(-8f, 0f, 8f));
        scene.Host.Frames(5);
        // The point is half a metre above the floor; the agent lands on the ground below it, at y
        // = 0.
        Assert.True(agent.Warp(new Vector3(6f, 0.5f, -6f)));
        VectorAssert.Near(new Vector3(6f, 0f, -6f), agent.Transform.Position);
        VectorAssert.Near(new Vector3(6f, 0f, -6f), agent.NextPosition);
        Assert.False(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // Further frames show that the dropped destination no longer pulls the agent away.
        scene.Host.Frames(5);
        VectorAssert.Near(new Vector3(6f, 0f, -6f), agent.Transform.Position);
        // The floor ends at x = 10, so there is no ground near x = 60 and the warp is refused.
        Assert.False(agent.Warp(new Vector3(60f, 0f, 0f)));
    }

    [Fact]
    public void WithoutPositionUpdatesOnlyTheSimulatedPositionMoves()
    {
        using var scene = NavigationQueryTests.WalledFloor();
        var agent = Agent("planner", new Vector3(-8f, 0f, -8f));
        // With both updates off the agent still simulates its walk, but the result shows only in
        // NextPosition and the transform is left to the caller.
        agent.UpdatePosition = false;
        agent.UpdateRotation = false;
        agent.SetDestination(new Vector3(-8f, 0f, 8f));
        scene.Host.Frames(60);
        Assert.Equal(new Vector3(-8f, 0f, -8f), agent.Transform.Position);
        // A second of walking must have taken the simulated position at least 2 m from its start
        // at z = -8.
        Assert.True(agent.NextPosition.Z > -6f);
        Assert.Equal(Quaternion.Identity, agent.Transform.Rotation);
        // Writing NextPosition moves the simulated position alone; the transform stays where it
        // was.
        agent.NextPosition = new Vector3(-8f, 0f, 0f);
        VectorAssert.Near(new Vector3(-8f, 0f, 0f), agent.NextPosition);
        Assert.Equal(new Vector3(-8f, 0f, -8f), agent.Transform.Position);
    }

    [Fact]
    public void UnreachableDestinationEndsAtTheNearestReachablePoint()
    {
        using var scene = NavigationQueryTests.WalledFloor();
        var agent = Agent("walker", new Vector3(-8f, 0f, 8f));
        // The target is the platform's top, 3 m up and with no way onto it.
        agent.SetDestination(new Vector3(7f, 3f, 7f));
        scene.Host.Frame();
        Assert.Equal(NavigationPathStatus.Partial, agent.PathStatus);
        scene.Host.RunUntil(() => !agent.HasPath, maxFrames: 900);
        // The platform reaches 1.5 m from its centre and the agent keeps its radius of 0.4 from
        // it, so the nearest ground is about 1.9 m from the target.
        Assert.InRange(Ground(agent.Transform.Position, new Vector3(7f, 0f, 7f)), 1.5f, 2.3f);
    }

    [Fact]
    public void TwoAgentsPassEachOtherWithoutOverlapping()
    {
        using var scene = NavigationQueryTests.WalledFloor();
        var a = Agent("a", new Vector3(-8f, 0f, -8f));
        var b = Agent("b", new Vector3(-8f, 0f, 8f));
        // The two walk towards each other on one line; b is given its own priority while a keeps
        // the default.
        b.AvoidancePriority = 40;
        a.SetDestination(new Vector3(-8f, 0f, 8f));
        b.SetDestination(new Vector3(-8f, 0f, -8f));
        scene.Host.Frame();
        // Both need a path before the wait, or its condition could hold on the first check.
        Assert.True(a.HasPath && b.HasPath);
        var closest = float.MaxValue;
        scene.Host.RunUntil(() =>
        {
            closest = MathF.Min(closest, Ground(a.Transform.Position, b.Transform.Position));
            return !a.HasPath && !b.HasPath;
        }, maxFrames: 900);
        // The lower bound lets the two circles cut into each other by 0.1 m at most. The upper one
        // is the gap they started with.
        Assert.InRange(closest, a.Radius + b.Radius - 0.1f, 16f);
        Assert.InRange(Ground(a.Transform.Position, new Vector3(-8f, 0f, 8f)), 0f, 0.05f);
        Assert.InRange(Ground(b.Transform.Position, new Vector3(-8f, 0f, -8f)), 0f, 0.05f);
    }

    [Fact]
    public void CallsOnADisabledAgentAreIgnoredWithAWarning()
    {
        using var scene = NavigationQueryTests.WalledFloor();
        var agent = Agent("walker", new Vector3(-8f, 0f, -8f));
        agent.Enabled = false;
        // The next four calls, setting IsStopped among them, each log one warning, which makes the
        // count of 4 below.
        Assert.False(agent.SetDestination(new Vector3(0f, 0f, -8f)));
        Assert.False(agent.Warp(new Vector3(0f, 0f, -8f)));
        agent.IsStopped = true;
        agent.ResetPath();
        Assert.Equal(4, scene.LogSink.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("disabled", StringComparison.Ordinal)));
        // The value set while disabled was dropped and not kept for later.
        Assert.False(agent.IsStopped);
        agent.Enabled = true;
        Assert.True(agent.SetDestination(new Vector3(0f, 0f, -8f)));
        // The agent is enabled again, so this refusal comes from the NaN and is logged as an error
        // instead of a warning.
        Assert.False(agent.SetDestination(new Vector3(float.NaN, 0f, 0f)));
        Assert.Contains(scene.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("not finite", StringComparison.Ordinal));
    }

    /// <summary>
    /// A transform moved by code between agent steps: a small push keeps the path (and the agent still arrives), a
    /// push far off the path plans again from where it landed, and a new destination plans again.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f, false, false)]
    [InlineData(-0.3f, 0.1f, false, false)]
    [InlineData(4f, -3f, false, true)]
    [InlineData(0f, 0f, true, true)]
    public void MovedByCodeKeepsItsPathUnlessPushedOffItOrSentElsewhere(float pushX, float pushZ, bool newDestination, bool replans)
    {
        using var scene = NavigationQueryTests.WalledFloor();
        var agent = Agent("walker", new Vector3(0f, 0f, -5f));
        var target = new Vector3(0f, 0f, 5f);
        agent.SetDestination(target);
        // One frame to plan and two more to be under way, so the push hits a walking agent.
        scene.Host.Frames(3);
        // A copy, so that planning again cannot change what the later comparison uses.
        var planned = agent.PathCorners.ToArray();
        Assert.True(planned.Length >= 3);

        // The agent is still close to (0, -5) here, so the large push lands it near (4, -8): 5 m
        // away but still on the floor.
        var pushedTo = agent.Transform.Position + new Vector3(pushX, 0f, pushZ);
        agent.Transform.Position = pushedTo;
        if (newDestination)
        {
            target = new Vector3(-8f, 0f, -8f);
            agent.SetDestination(target);
        }
        scene.Host.Frame();

        Assert.True(agent.HasPath);
        if (replans)
        {
            // The first corner is the landing point itself, so planning reads the transform before
            // the agent moves on in that frame.
            VectorAssert.Near(pushedTo, agent.PathCorners[0], 1e-3f);
            VectorAssert.Near(target, agent.PathCorners[^1], 1e-3f);
        }
        else
        {
            // Exact equality: a new plan from the pushed position would start at a different
            // corner.
            Assert.Equal(planned, agent.PathCorners);
        }
        scene.Host.RunUntil(() => !agent.HasPath, maxFrames: 900);
        Assert.InRange(Ground(agent.Transform.Position, target), 0f, 0.05f);
    }
}
