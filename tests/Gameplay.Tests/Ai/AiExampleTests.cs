using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;
using Quorvex.Game.Examples;
using Quorvex.Gameplay.Tests.Scenes;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Ai;

/// <summary>The AI example scene, headless, frame by frame on the real characters.</summary>
public sealed class AiExampleTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly EngineHost _host;

    public AiExampleTests()
    {
        _host = ShippedContent.BootHeadless("AiExample");
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    private static SceneObject Find(string name) => SceneObject.Find(name)!;

    private static string Name(int id) => KStringExtension.StringFromHash(id);

    private static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Z - b.Z) * (a.Z - b.Z)));

    private sealed record Sample(float Time, string Patrol, string Chaser, bool ChaserWaits, string Group, string Guard, float ChaserToPatroller, Vector3 Patroller, string Overlay, string OverlayMore);

    /// <summary>One minute of the scene, a sample per frame.</summary>
    private List<Sample> Run()
    {
        var patroller = Find("Patroller");
        var patrol = patroller.GetComponent<KsmExample_Patrol>()!.m_Patrol!;
        var chaser = Find("Chaser").GetComponent<KAiExample_ChaseAttack>()!;
        var group = Find("Group").GetComponent<KAiExample_Group>()!;
        var guard = Find("Guard").GetComponent<KAiExample_ChaseAttack>()!;
        var overlay = Find("Debug Overlay").GetComponent<kui_HSFM_Debug>()!;
        var samples = new List<Sample>();
        for (var f = 0; f < 60 * 60; f++)
        {
            _host.Frame();
            var p = patroller.Transform.Position;
            samples.Add(new Sample(
                Time.Seconds,
                Name(patrol.ActiveStateId),
                Name(chaser.m_fsm!.ActiveStateId),
                chaser.m_fsm.HasPendingChange,
                KStringExtension.MeanHierachyActiveState(group.m_fsm!.GetActiveHierarchyPath()),
                Name(guard.m_fsm!.ActiveStateId),
                Flat(p, chaser.Transform.Position),
                p,
                overlay.m_TxtInfo!.Text,
                overlay.m_TxtMoreInfo!.Text));
        }
        return samples;
    }

    /// <summary>The samples in which <paramref name="key"/> takes a new value.</summary>
    private static List<Sample> Changes(List<Sample> samples, Func<Sample, string> key)
    {
        var changes = new List<Sample>();
        for (var i = 0; i < samples.Count; i++)
        {
            if (i == 0 || key(samples[i]) != key(samples[i - 1]))
            {
                changes.Add(samples[i]);
            }
        }
        return changes;
    }

    [Fact]
    public void OneMinute_EveryRoleDoesItsPart()
    {
        var samples = Run();

        // The patroller: guard 4 s at waypoint 1, 2, 3, 0, 1…, in that order.
        Vector3[] waypoints = [new(-5f, 0f, -6f), new(5f, 0f, -6f), new(5f, 0f, 5f), new(-5f, 0f, 5f)];
        var patrol = Changes(samples, s => s.Patrol);
        var guards = patrol.Where(s => s.Patrol == "guard").Skip(1).ToList();
        Assert.True(guards.Count >= 5, $"{guards.Count} waypoints reached");
        for (var i = 0; i < guards.Count; i++)
        {
            Assert.InRange(Flat(guards[i].Patroller, waypoints[(i + 1) % 4]), 0f, 0.6f);
        }
        foreach (var next in patrol.Where(s => s.Patrol == "nextWP"))
        {
            var before = patrol.Last(s => s.Time < next.Time && s.Patrol == "guard");
            Assert.InRange(next.Time - before.Time, 3.95f, 4.05f);
        }

        // The chaser: its first chase call only waits; the second, over a second later, starts the chase;
        // then it attacks the patroller from about a metre.
        var firstWait = samples.First(s => s.ChaserWaits);
        var chase = samples.First(s => s.Chaser != "Guard");
        Assert.Equal("Guard", firstWait.Chaser);
        Assert.Equal("Chase", chase.Chaser);
        Assert.InRange(chase.Time - firstWait.Time, 1f, 1.1f);
        Assert.InRange(firstWait.ChaserToPatroller, 7.5f, 8f);
        var attacks = samples.Where(s => s.Chaser == "Attack").ToList();
        Assert.NotEmpty(attacks);
        Assert.True(attacks[0].Time > chase.Time);
        Assert.All(Changes(samples, s => s.Chaser).Where(s => s.Chaser == "Attack"), s => Assert.InRange(s.ChaserToPatroller, 0.6f, 2.05f));
        // While attacking it keeps its distance (it may fall behind until the next chase call is accepted).
        Assert.All(attacks, s => Assert.True(s.ChaserToPatroller >= 0.6f, $"{s.ChaserToPatroller} at {s.Time}"));

        // The guard never leaves Guard.
        Assert.All(samples, s => Assert.Equal("Guard", s.Guard));

        // The group cycles Attack, GoTo_Around, Idle while the patroller is near.
        var group = Changes(samples, s => s.Group).Select(s => s.Group).ToList();
        var cycle = new[] { "Attack_Group->Attack", "Attack_Group->GoTo_Around", "Attack_Group->Idle", "Attack_Group->Attack" };
        Assert.Contains(Enumerable.Range(0, group.Count - 3), i => group.Skip(i).Take(4).SequenceEqual(cycle));

        // The overlay shows the group's path and the goto-around line.
        Assert.Contains(samples, s => s.Overlay == "Attack_Group->GoTo_Around");
        Assert.Contains(samples, s => s.Overlay == "patrol->goto");
        Assert.Contains(samples, s => s.OverlayMore.StartsWith("GotoAround OnLogoc:GO ", StringComparison.Ordinal));
        Assert.Equal(samples[^1].Overlay, KStringExtension.MeanHierachyActiveState(Find("Group").GetComponent<KAiExample_Group>()!.m_fsm!.GetActiveHierarchyPath()));

        // Only the reminder of each agent's missing camera list.
        Assert.Equal(Enumerable.Repeat("Need assign KCameraTypeManager", 5), _log.Errors);
    }
}
