/*
 * Runs the shipped AiExample scene headless and checks its thrower from outside: through its
 * sensor channel, its attack ability's animation events and its buttons. The tests step the host
 * by frames or seconds, then read the active state path, the held stone or the captured log. Each
 * test gets its own host and log, so scene changes do not carry over. Time matters, because an
 * attention call is ignored during the first second of the game.
 */
using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Physics;
using Quorvex.Engine.Rendering;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Ai;

/// <summary>The thrower of the AI example scene: its sensor reports, its throw events and its buttons.</summary>
public sealed class PatrolAttentionExampleTests : IDisposable
{
    /// <summary>
    /// Created by the field initialiser, hence before the constructor boots the scene, so errors
    /// logged during boot are captured too. Dispose closes it after the host for the same reason at
    /// the other end.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly EngineHost _host;

    public PatrolAttentionExampleTests()
    {
        _host = ShippedContent.BootHeadless("AiExample");
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Searches the scene again at each use and fails if the object or component is missing; the
    /// tests therefore keep the result in a local.
    /// </summary>
    private static KsmExample_PatrolAttention Thrower => SceneObject.Find("Thrower")!.GetComponent<KsmExample_PatrolAttention>()!;

    /// <summary>
    /// Joins the nested active states with "-&gt;", as in "patrol-&gt;guard" for the guard state
    /// inside the patrol machine.
    /// </summary>
    private static string Path(KsmExample_PatrolAttention t) => KStringExtension.MeanHierachyActiveState(t.m_fsm!.GetActiveHierarchyPath());

    /// <summary>
    /// Id 1 attacks and id 3 calls attention; ids 0 and 2 stand for the rest, which leave the
    /// patrol as it was.
    /// </summary>
    [Theory]
    [InlineData(1, true, "Attack_Group->Attack")]
    // A lost report fires the same trigger: the detected flag is not looked at.
    [InlineData(1, false, "Attack_Group->Attack")]
    [InlineData(3, true, "Attention")]
    [InlineData(3, false, "Attention")]
    [InlineData(2, true, "patrol->guard")]
    [InlineData(0, false, "patrol->guard")]
    public void SensorReport_FiresTheTriggerOfItsSensorId(int id, bool detected, string path)
    {
        var thrower = Thrower;
        // Past the first second, so that an attention call is accepted.
        _host.RunSeconds(1.5f);
        Assert.Equal("patrol->guard", Path(thrower));
        var patroller = SceneObject.Find("Patroller")!.GetComponent<KSensorTarget>()!;
        // Sent on the thrower's own channel with the thrower as the key, so the report takes the
        // same way in as one from a sensor.
        thrower.m_SignalSensor!.Invoke(thrower.SceneObject, patroller, new KSignalSensor.Info(detected, id));
        _host.Frame();
        Assert.Equal(path, Path(thrower));
        if (id == 3)
        {
            Assert.Equal(patroller.Transform.Position, thrower.m_fsm!.m_Goto.m_Dest);
        }
        // The scene logs this error five times; the one-minute test expects five as well, so it
        // does not repeat with the frames.
        Assert.Equal(Enumerable.Repeat("Need assign KCameraTypeManager", 5), _log.Errors);
    }

    [Fact]
    public void AnimationEvents_OneTakesTheStone_TwoThrowsItAhead_AndStopsTheAttackHalfASecondLater()
    {
        var thrower = Thrower;
        var attack = thrower.m_AttackAbility!;
        var throws = thrower.m_Throw!;
        // Other values do nothing.
        attack.OnAnimatorEvent(0f, 0, null, null);
        attack.OnAnimatorEvent(0f, 3, null, null);
        Assert.Null(throws.m_ActiveSpawnObj);

        // The attack plays the throw clip, whose events say when to take the stone and when to let go.
        attack.RequestStart();
        // A time of -1 means not seen yet. Each stage is recorded at the first frame that shows
        // it, and the loop ends at the stop or after 120 frames, about two seconds.
        float started = -1f, taken = -1f, thrown = -1f, stopped = -1f;
        SceneObject? stone = null;
        var start = Vector3.Zero;
        for (var f = 0; f < 120 && stopped < 0f; f++)
        {
            _host.Frame();
            if (started < 0f && attack.m_IsRunning)
            {
                started = Time.Seconds;
            }
            // While held, the stone hangs on the thrower and is kinematic, so physics does not
            // move it out of the hand.
            if (taken < 0f && throws.m_ActiveSpawnObj is { } held)
            {
                taken = Time.Seconds;
                stone = held;
                Assert.Same(thrower.Transform, stone.Transform.Parent);
                Assert.True(stone.GetComponent<Rigidbody>()!.IsKinematic);
                start = stone.Transform.Position;
            }
            // Losing its parent marks the release; from that frame physics must own the stone
            // again.
            if (thrown < 0f && stone is not null && stone.Transform.Parent is null)
            {
                thrown = Time.Seconds;
                Assert.False(stone.GetComponent<Rigidbody>()!.IsKinematic);
            }
            if (started >= 0f && stopped < 0f && !attack.m_IsRunning)
            {
                stopped = Time.Seconds;
            }
        }
        Assert.True(started >= 0f && taken > started && thrown > taken, $"started {started}, taken {taken}, thrown {thrown}");
        // Taking and releasing are about 0.3 s apart. The stop is due 0.5 s after release, with
        // 0.02 s of play, a little more than one frame of 1/60 s.
        Assert.InRange(thrown - taken, 0.25f, 0.35f);
        Assert.InRange(stopped - thrown, 0.48f, 0.52f);
        // Ahead of the character, which the scene places facing +Z.
        var moved = stone!.Transform.Position - start;
        // Measured from where the stone was taken to where it is at the stop, so it covers roughly
        // half a second of flight.
        Assert.True(moved.Z > 2f, $"the stone moved {moved}");
    }

    [Fact]
    public void Buttons_StopAttackSwitchesSensorsOffAndPatrols_AllowAttackSwitchesThemOn()
    {
        var thrower = Thrower;
        // Inactive buttons are included, and Single fails for a button with no call or several.
        // The order of the names below is part of the check.
        var buttons = SceneObject.Find("Debug Overlay")!.GetComponentsInChildren<kui_Button>(true)
            .Select(b => b.mOnClick.AuthoredCalls.Single()).ToList();
        Assert.All(buttons, c => Assert.Same(thrower, c.Target));
        Assert.Equal(["Attention", "StopAttack", "AllowAttack", "InterruptGuard"], buttons.Select(c => c.Method));
        var patroller = SceneObject.Find("Patroller")!.GetComponent<KSensorTarget>()!;
        var sensors = thrower.m_SensorManager!.m_ArrSensorGO;
        Assert.Equal(2, sensors.Length);
        thrower.m_fsm!.FireTrigger_Attack(patroller.Transform);
        _host.Frame();
        Assert.Equal("Attack_Group->Attack", Path(thrower));

        // The sensors go off within the call, but the machine follows later: still in the attack
        // group after 0.05 s, back on patrol by 0.15 s.
        thrower.StopAttack();
        Assert.All(sensors, s => Assert.False(s!.ActiveSelf));
        _host.RunSeconds(0.05f);
        Assert.StartsWith("Attack_Group", Path(thrower), StringComparison.Ordinal);
        _host.RunSeconds(0.1f);
        Assert.StartsWith("patrol", Path(thrower), StringComparison.Ordinal);

        thrower.AllowAttack();
        Assert.All(sensors, s => Assert.True(s!.ActiveSelf));

        // Interrupting the guard names the active state.
        thrower.InterruptGuard();
        Assert.Contains("active State: patrol", _log.Sink.Messages(LogLevel.Info));

        // Attention sends it to the marked point.
        _host.RunSeconds(1.1f);
        // About 0.05 + 0.1 + 1.1 = 1.25 s have been played by now, past the first second in which
        // attention is ignored.
        thrower.Attention();
        _host.Frame();
        Assert.Equal("Attention", Path(thrower));
        Assert.Equal(thrower.m_DistractTarget!.Position, thrower.m_fsm.m_Goto.m_Dest);
    }

    [Fact]
    public void Destroyed_StopsListeningOnItsChannel()
    {
        var thrower = Thrower;
        var channel = thrower.m_SignalSensor!;
        var go = thrower.SceneObject;
        Assert.True(channel.m_DicEvent!.ContainsKey(go));
        EngineObject.Destroy(go);
        // Destroy is followed by a frame before the check, since the removal need not be complete
        // when the call returns.
        _host.Frame();
        Assert.False(channel.m_DicEvent!.ContainsKey(go));
    }

    [Fact]
    public void OneMinute_TheThrowerPatrols_ComesToLook_AndThrowsStones()
    {
        var thrower = Thrower;
        var paths = new List<string>();
        var thrown = 0;
        SceneObject? held = null;
        // 60 * 60 frames are one minute at 60 frames a second.
        for (var f = 0; f < 60 * 60; f++)
        {
            _host.Frame();
            var path = Path(thrower);
            // Records a path when it differs from the last one, so the list holds the changes in
            // order and not 3600 entries.
            if (paths.Count == 0 || paths[^1] != path)
            {
                paths.Add(path);
            }
            var now = thrower.m_Throw!.m_ActiveSpawnObj;
            // Counts a stone when a different one appears in the hand. Because held also takes on
            // null, the same object taken again after a release counts as a new throw.
            if (now is not null && !ReferenceEquals(now, held))
            {
                thrown++;
            }
            held = now;
        }
        Assert.Equal("patrol->guard", paths[0]);
        Assert.Contains("patrol->goto", paths);
        var attention = paths.IndexOf("Attention");
        // IndexOf gives -1 when attention did not occur, and index 0 is the opening guard, so a
        // valid result is above 0. The next check then looks for an attack after that point.
        Assert.True(attention > 0, string.Join(", ", paths));
        Assert.Contains("Attack_Group->Attack", paths.Skip(attention));
        Assert.True(thrown >= 2, $"{thrown} stones taken");
        Assert.Equal(Enumerable.Repeat("Need assign KCameraTypeManager", 5), _log.Errors);
    }
}
