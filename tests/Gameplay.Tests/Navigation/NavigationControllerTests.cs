/*
 * Exercises KEngineNavAI_Controller on a walker in a small level, in two modes: the character
 * controller moves the body, or the navigation agent does. A test lays out boxes and bakes the
 * navigation mesh first, then builds the walker, because the agent needs a mesh to stand on.
 * Orders go to the controller or the hub, the host runs frames where time has to pass, and
 * positions, IsReachTarget and logged errors show the outcome. The searches for a free point draw
 * on the engine's random numbers, so those tests set the seed.
 */
using Quorvex.Engine;
using Quorvex.Engine.Navigation;
using Quorvex.Engine.Physics;
using Quorvex.Gameplay.Tests.Abilities;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Navigation;

public class NavigationControllerTests : GameplayTest
{
    /// <summary>
    /// The bake comes last because it works from the boxes present at that moment. The wall covers
    /// X -5 to 5 and Z -0.5 to 0.5, so a straight walk between (0, 0, -5) and (0, 0, 5) is blocked.
    /// </summary>
    private static void Level(bool wall = true)
    {
        AbilityRig.Ground(0f, 30f);
        if (wall)
        {
            AbilityRig.Box("Wall", new Vector3(0f, 1f, 0f), new Vector3(10f, 2f, 1f));
        }
        Quorvex.Engine.Navigation.Navigation.BakeOpenScenes();
    }

    /// <summary>
    /// Both modes get the same capsule and agent; m_UseWithCharacterController decides which one
    /// moves the body. The settings are made before builder.Start, so the hub starts with them.
    /// </summary>
    private (KLocomotion Hub, KEngineNavAI_Controller Nav, KAI_InputGamepad Input) Walker(Vector3 position, bool withController, bool gravity = true, float stopping = 0.4f, params KAbilityBase[] abilities)
    {
        var builder = new CharacterBuilder("Walker");
        builder.Root.Layer = AbilityRig.CharacterLayer;
        builder.Root.Transform.Position = position;
        var controller = builder.Root.AddComponent<CharacterController>();
        controller.Height = 2f;
        controller.Radius = 0.4f;
        controller.Center = new Vector3(0f, 1f, 0f);
        var agent = builder.Root.AddComponent<NavigationAgent>();
        agent.StoppingDistance = stopping;
        agent.Radius = 0.4f;
        builder.Root.AddComponent<KEngineNavAI_Controller>().m_UseWithCharacterController = withController;
        builder.Root.AddComponent<KAI_InputGamepad>();
        builder.WithDriver().WithHub(h =>
        {
            h.m_UseGravity = gravity;
            h.m_SolidLayer = 1;
            h.m_InitSpeed = 3f;
            h.m_LstAbility = [.. abilities];
        });
        var hub = builder.Start(Host);
        return (hub, hub.GetComponent<KEngineNavAI_Controller>()!, hub.GetComponent<KAI_InputGamepad>()!);
    }

    /// <summary>
    /// Height is left out, as the body may sit a skin width above the ground.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Z - b.Z) * (a.Z - b.Z)));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Walker_GoesRoundTheWall_ArrivesWithinTheStoppingDistance_AndStands(bool withController)
    {
        Level();
        var (hub, nav, input) = Walker(new Vector3(0f, 0f, -5f), withController);
        var dest = new Vector3(0f, 0f, 5f);
        nav.GotoDest(dest);
        Assert.False(nav.IsReachTarget());

        var crossed = false;
        Host.RunUntil(() =>
        {
            var p = hub.m_Trans.Position;
            // The |= keeps a crossing seen in any frame, even after the walker has moved on. 4.6
            // is the wall's half length of 5 less the radius of 0.4, so cutting close round the
            // end does not count.
            crossed |= MathF.Abs(p.X) < 4.6f && MathF.Abs(p.Z) < 0.5f;
            return nav.IsReachTarget();
        }, 1200);
        // These extra frames let the walker come to rest before its input and the Moving flag are
        // read.
        Host.Frames(30);

        Assert.False(crossed);
        Assert.InRange(Flat(hub.m_Trans.Position, dest), 0f, 0.4f + 0.05f);
        Assert.True(nav.IsReachTarget());
        Assert.Equal(Vector2.Zero, input.GetHozVer());
        Assert.False(AbilityRig.Animator(hub).GetBool("Moving"));
        if (withController)
        {
            // The agent's simulated position is the body's.
            Assert.InRange(Flat(nav.m_Agent!.NextPosition, hub.m_Trans.Position), 0f, 0.05f);
        }
    }

    /// <summary>
    /// The 0.05 to go is well below the stopping distance of 0.5, so GotoDest logs the error and
    /// the target counts as reached without a step.
    /// </summary>
    [Fact]
    public void IsReachTarget_TooNear_IsReachedAtOnceAndStaysSo_WithAnErrorLine()
    {
        Level(wall: false);
        var (hub, nav, _) = Walker(Vector3.Zero, true, stopping: 0.5f);
        Logged.Clear();
        nav.GotoDest(hub.m_Trans.Position + new Vector3(0.05f, 0f, 0f));
        Assert.Equal(["Careful!!! Dest too near from the start pos"], Logged.Errors);
        Assert.True(nav.IsReachTarget());
        Host.Frames(10);
        Assert.True(nav.IsReachTarget());
    }

    /// <summary>
    /// Both squares are 0.25, so the comparison has to include equality in GotoDest, which logs,
    /// and in IsReachTarget. Resetting the path leaves the second one to be decided by that
    /// comparison and not by the agent's path.
    /// </summary>
    [Fact]
    public void IsReachTarget_ExactlyAtTheStoppingDistance_CountsAsTooNearInBothPlaces()
    {
        Level(wall: false);
        var (hub, nav, _) = Walker(Vector3.Zero, true, stopping: 0.5f);
        nav.GotoDest(hub.m_Trans.Position + new Vector3(0.5f, 0f, 0f));
        nav.m_Agent!.ResetPath();
        Assert.Equal(nav.m_SqrStopDistance, nav.m_SqrDistance_Dest_Start, 4);
        Assert.Contains("Careful!!! Dest too near from the start pos", Logged.Errors);
        Assert.True(nav.IsReachTarget());
    }

    [Fact]
    public void IsReachTarget_WhileThePathIsPlanned_False_AndABlockedStartStaysFalse()
    {
        Level(wall: false);
        var (_, nav, _) = Walker(Vector3.Zero, true);
        nav.GotoDest(new Vector3(6f, 0f, 0f));
        // Right after GotoDest the path is still being computed, and having no path yet must not
        // pass for having arrived.
        Assert.True(nav.m_Agent!.PathPending);
        Assert.False(nav.IsReachTarget());

        // No path, not computing, not moved, not too near: not arrived.
        nav.m_Agent.ResetPath();
        // No frame runs between these calls: asking again must not change the answer.
        for (var i = 0; i < 5; i++)
        {
            Assert.False(nav.IsReachTarget());
        }
    }

    /// <summary>
    /// In the agent rows Move leaves the body's X and Z alone: (0.1, 0.3, 0) without gravity raises
    /// it by 0.3 and nothing more.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, Vector3, Vector3> Moves => new()
    {
        // name, with character controller, hub gravity, paused, displacement, expected body change
        { "controller: the capsule moves", true, true, false, new(0.1f, 0f, 0.05f), new(0.1f, 0f, 0.05f) },
        { "controller: a zero move does nothing", true, true, false, Vector3.Zero, Vector3.Zero },
        { "controller, paused: nothing", true, true, true, new(0.1f, 0f, 0f), Vector3.Zero },
        { "agent, gravity: the agent moves the body", false, true, false, new(0.1f, -0.1f, 0f), Vector3.Zero },
        { "agent, no gravity: the creation height plus the vertical move", false, false, false, new(0.1f, 0.3f, 0f), new(0f, 0.3f, 0f) },
        { "agent, no gravity, paused: nothing", false, false, true, new(0.1f, 0.3f, 0f), Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Move_ByModeGravityAndPause(string name, bool withController, bool gravity, bool paused, Vector3 move, Vector3 expected)
    {
        Level(wall: false);
        var (hub, nav, _) = Walker(new Vector3(0f, 0f, 0f), withController, gravity);
        Host.Frames(30);
        hub.Enabled = false;
        if (paused)
        {
            nav.Pause();
        }
        Physics.SyncTransforms();
        var before = hub.m_Trans.Position;

        // No frame runs between the two position readings, so the difference is due to Move.
        nav.Move(move.X, move.Y, move.Z);

        var after = hub.m_Trans.Position;
        // The capsule keeps a skin width off the ground, so its height may settle by a few hundredths.
        Near.Equal(new Vector2(before.X + expected.X, before.Z + expected.Z), new Vector2(after.X, after.Z), 2e-3f);
        Assert.Equal(before.Y + expected.Y, after.Y, withController ? 0.05f : 1e-4f);
        if (paused)
        {
            nav.Resume();
            // Resuming has to restore the mode: the agent writes the body's position again in
            // agent mode, but not when the character controller is in charge.
            Assert.Equal(!withController, nav.m_Agent!.UpdatePosition);
            Assert.True(nav.m_Agent.IsActiveAndEnabled);
        }
        if (withController && !paused && move != Vector3.Zero)
        {
            Assert.InRange(Flat(nav.m_Agent!.NextPosition, hub.m_Trans.Position), 0f, 0.02f);
        }
        // The name labels the row in the test output; this line makes use of the parameter.
        Assert.True(name.Length > 0);
    }

    /// <summary>
    /// A pause outranks ContinueMove: the walker stays stopped until the hub resumes, and the agent
    /// then has the same destination again.
    /// </summary>
    [Fact]
    public void PauseWhileWalking_StandsStill_ResumeResendsTheDestination()
    {
        Level(wall: false);
        var (hub, nav, _) = Walker(new Vector3(-6f, 0f, -6f), true);
        var dest = new Vector3(6f, 0f, 6f);
        nav.GotoDest(dest);
        Host.RunSeconds(1f);
        Assert.NotEqual(Vector3.Zero, nav.GetDirection());

        hub.Pause();
        Assert.Equal(Vector3.Zero, nav.GetVelocity());
        Assert.True(nav.IsStop());
        var at = hub.m_Trans.Position;
        Host.RunSeconds(1f);
        Near.Equal(at, hub.m_Trans.Position, 1e-4f);
        nav.ContinueMove();
        Assert.True(nav.IsStop());

        hub.Resume();
        Assert.False(nav.IsStop());
        Assert.Equal(dest, nav.m_Agent!.Destination);
        Host.RunUntil(nav.IsReachTarget, 1200);
        Assert.InRange(Flat(hub.m_Trans.Position, dest), 0f, 0.45f);
    }

    /// <summary>
    /// A stop keeps the path, so ContinueMove is enough to walk on without a new GotoDest. The 20
    /// frames before it give the path time to be computed.
    /// </summary>
    [Fact]
    public void StopAndContinue_TheAgentKeepsItsPath()
    {
        Level(wall: false);
        var (_, nav, _) = Walker(new Vector3(-6f, 0f, 0f), true);
        nav.GotoDest(new Vector3(6f, 0f, 0f));
        Host.Frames(20);
        nav.StopMove();
        Assert.True(nav.IsStop());
        Assert.True(nav.m_Agent!.HasPath);
        Assert.Equal(Vector3.Zero, nav.GetDirection());
        nav.ContinueMove();
        Host.Frames(5);
        Assert.NotEqual(Vector3.Zero, nav.GetDirection());
    }

    [Fact]
    public void FindClosestPoint_OnOpenGround_TheFirstTryOnTheCharactersSide()
    {
        Level(wall: false);
        var (hub, nav, _) = Walker(new Vector3(0f, 0f, -5f), true);
        Quorvex.Engine.Random.InitState(11);
        var target = new Vector3(0f, 0f, 0f);

        Assert.True(nav.FindClosestPoint(target, 2f, out var pos));

        Assert.InRange(Flat(pos, target), 1.95f, 2.05f);
        // From the character's side (yaw 180) swung by 20, 40 or 60 degrees.
        var swing = MathF.Abs(MathX.DeltaAngle(180f, MathF.Atan2(pos.X, pos.Z) * MathX.Rad2Deg));
        // Atan2 takes X before Z, which gives the yaw from forward. A swing of 20 puts the point
        // near (0.68, 0, -1.88) or (-0.68, 0, -1.88), and both come out as 20.
        Assert.Contains(MathF.Round(swing), new[] { 20f, 40f, 60f });
        Assert.Equal(0f, hub.m_Trans.Position.X);
    }

    /// <summary>
    /// The target is 0.7 from the wall's face at Z 0.5, so a ray of length 3 straight at the wall
    /// is blocked. A seed that finds nothing is accepted; a found point needs a clear line from the
    /// target.
    /// </summary>
    [Fact]
    public void FindClosestPoint_BesideAWall_SweepsToTheOpenSide()
    {
        Level();
        var (_, nav, _) = Walker(new Vector3(0f, 0f, 4f), true);
        var target = new Vector3(0f, 0f, 1.2f);
        for (var seed = 0; seed < 20; seed++)
        {
            Quorvex.Engine.Random.InitState(seed);
            // Toward the wall is blocked, so every found point is on the open side.
            if (nav.FindClosestPoint(target, 3f, out var pos))
            {
                Assert.False(Quorvex.Engine.Navigation.Navigation.Raycast(target, pos, out _));
                Assert.True(pos.Z > 0.5f, $"seed {seed}: {pos}");
            }
        }
    }

    [Fact]
    public void FindClosestPoint_AllElevenRaysBlocked_FalseAZeroPointAndAnError()
    {
        // The pocket's inner faces are 1.5 from the middle (2 - 0.5) and its corners 1.5 * sqrt 2
        // = 2.12, so a ray of length 3 meets a wall whatever its direction.
        AbilityRig.Ground(0f, 30f);
        // A pocket: every ray of length 3 from its middle meets a wall.
        AbilityRig.Box("N", new Vector3(0f, 1f, 2f), new Vector3(5f, 2f, 1f));
        AbilityRig.Box("S", new Vector3(0f, 1f, -2f), new Vector3(5f, 2f, 1f));
        AbilityRig.Box("E", new Vector3(2f, 1f, 0f), new Vector3(1f, 2f, 5f));
        AbilityRig.Box("W", new Vector3(-2f, 1f, 0f), new Vector3(1f, 2f, 5f));
        Quorvex.Engine.Navigation.Navigation.BakeOpenScenes();
        var (_, nav, _) = Walker(new Vector3(8f, 0f, 8f), true);
        Quorvex.Engine.Random.InitState(5);
        Logged.Clear();

        Assert.False(nav.FindClosestPoint(Vector3.Zero, 3f, out var pos));
        Assert.Equal(Vector3.Zero, pos);
        Assert.Equal([":Not found Pos Around"], Logged.Errors);
        // Eleven tries took two numbers each.
        Quorvex.Engine.Random.InitState(5);
        for (var i = 0; i < 11; i++)
        {
            Quorvex.Engine.Random.Range(1, 3);
            Quorvex.Engine.Random.Range(1, 4);
        }
        // This is the number that follows the 22 draws of a failed search. A real search from the
        // same seed must leave the generator at the same place, so a change in how many numbers it
        // draws fails here.
        var next = Quorvex.Engine.Random.Range(0, 1000);
        Quorvex.Engine.Random.InitState(5);
        nav.FindClosestPoint(Vector3.Zero, 3f, out _);
        Assert.Equal(next, Quorvex.Engine.Random.Range(0, 1000));
    }

    [Fact]
    public void BadInput_ANaNDestinationAndADisabledAgent_AreLoggedAndPlayGoesOn()
    {
        Level(wall: false);
        var (hub, nav, _) = Walker(Vector3.Zero, true);
        nav.GotoDest(new Vector3(4f, 0f, 0f));
        Logged.Clear();
        nav.GotoDest(new Vector3(float.NaN, 0f, 0f));
        // A refused destination leaves the earlier one in force.
        Assert.Equal(new Vector3(4f, 0f, 0f), nav.m_Dest);
        Assert.Single(Logged.Errors);

        // GotoDest, StopMove and ten frames all meet the disabled agent, yet one log line is
        // expected, so the error must not be repeated.
        nav.m_Agent!.Enabled = false;
        Logged.Clear();
        nav.GotoDest(new Vector3(-4f, 0f, 0f));
        nav.StopMove();
        Host.Frames(10);
        Assert.Equal(["KEngineNavAI_Controller: the navigation agent is missing or disabled on Walker"], Logged.Errors);
        Assert.True(hub.Enabled);
    }

    /// <summary>
    /// The walker starts 3 above the ground with gravity on, and even so the fall ability must not
    /// run and the jump must be allowed.
    /// </summary>
    [Fact]
    public void OnThisMover_TheFallNeverStarts_TheJumpAlwaysMay_CrouchMovesOnlyTheCamera()
    {
        Level(wall: false);
        var (hub, nav, _) = Walker(new Vector3(0f, 3f, 0f), true, true, 0.4f, new KFallAbility(), new KJumpAbility(), new KCrouchAbility());
        Host.Frames(5);
        Assert.False(hub.GetAbility<KFallAbility>()!.IsRunning());
        Assert.True(hub.GetAbility<KJumpAbility>()!.CanStart());

        var camType = new TestCamType { m_InitDistanceToCharacter = new Vector3(0f, 3f, -3f) };
        // The crouch changes the offset of the hub's active camera type, so that type is set
        // before the request. The offset goes from 3 to 3 + 1.3 - 2 = 2.3, while GetHeight and the
        // capsule stay at 2.
        hub.m_ActiveCamType = camType;
        hub.GetAbility<KCrouchAbility>()!.RequestStart();
        Host.Frame();
        Assert.Equal(2f, nav.GetHeight());
        Assert.Equal(3f + 1.3f - 2f, camType.m_InitDistanceToCharacter.Y, 4);
        Assert.Equal(2f, hub.GetComponent<CharacterController>()!.Height);
    }
}
