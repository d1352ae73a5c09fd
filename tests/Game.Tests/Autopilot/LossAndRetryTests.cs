using Quorvex.Engine;
using Quorvex.Game.Tests.Levels;
using Quorvex.Vandrel;
using Xunit.Abstractions;

namespace Quorvex.Game.Tests.Autopilot;

/// <summary>
/// A player who walks into water, or stands still among enemies, loses; Retry then brings
/// the dynamic scene back as it was at the start (enemies, pillars, items lying, full piles) with empty hands.
/// </summary>
public class LossAndRetryTests(ITestOutputHelper output)
{
    public enum Mistake
    {
        WalkIntoWater,
        StandStillAmongEnemies,
    }

    /// <summary>Enemies within 5 m of one another that a player standing still among them cannot beat.</summary>
    private const int GroupSize = 6;

    private static kui_EndMission End => kui_EndMission.s_Instance;

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>Of the enemies the player can walk to, the one with the most others within 5 m (the middle of the biggest group) and their number.</summary>
    private static (Vector3 Middle, int Size) BiggestGroup(Autopilot pilot)
    {
        var enemies = Targets.InLevel<Con_Enemy>().Where(Targets.Alive).Select(e => e.m_Trans.Position).ToList();
        return enemies.Where(e => pilot.PathDistance(e, 2f) < float.PositiveInfinity)
            .Select(e => (e, enemies.Count(o => Vector3.Distance(o, e) < 5f))).OrderByDescending(g => g.Item2).FirstOrDefault();
    }

    private static Vector3 NearestWater(Vector3 position)
        => Targets.InLevel<KWaterFallIn>().Select(w => w.Transform.Position).OrderBy(w => Flat(w, position)).First();

    [Theory]
    [InlineData(2, Mistake.WalkIntoWater)]
    [InlineData(5, Mistake.WalkIntoWater)]
    [InlineData(8, Mistake.WalkIntoWater)]
    [InlineData(8, Mistake.StandStillAmongEnemies)]
    [InlineData(9, Mistake.StandStillAmongEnemies)]
    [InlineData(10, Mistake.StandStillAmongEnemies)]
    public void AMistake_Loses_AndRetryRestoresTheDynamicScene(int level, Mistake mistake)
    {
        using var run = new GameRun(level: level);
        var pilot = new Autopilot(run);
        LevelPlayTests.StartPlaying(run, pilot);
        var player = Con_Player.s_Instance;
        var atStart = Targets.Census();

        // Play on until something has changed (an enemy down, an item or pile taken), then make the mistake:
        // walk into the nearest water; or, once a group of at least GroupSize can be walked to, walk into its
        // middle (shooting on the way, never backing away) and stand there.
        var end = Time.Seconds + 90f;
        var mistakeAt = -1f;
        var group = Vector3.Zero;
        for (var frame = 0; End.m_Status == kui_EndMission.STATUS.PLAYING && Time.Seconds < end; frame++)
        {
            if (mistakeAt < 0f && Targets.Census() != atStart && frame % 30 == 0)
            {
                if (mistake == Mistake.WalkIntoWater)
                {
                    mistakeAt = Time.Seconds;
                    pilot.Destination = NearestWater(player.m_Trans.Position);
                    pilot.IgnoreHazards = true;
                }
                else if (BiggestGroup(pilot) is { Size: >= GroupSize } biggest)
                {
                    mistakeAt = Time.Seconds;
                    group = biggest.Middle;
                    pilot.Destination = group;
                }
            }
            if (mistake == Mistake.StandStillAmongEnemies && mistakeAt >= 0f && Flat(player.m_Trans.Position, group) < 2f)
            {
                pilot.HoldStill = true;
            }
            pilot.Drive();
            run.Step();
        }
        pilot.Release();
        var beforeRetry = Targets.Census();
        output.WriteLine($"level {level}, {mistake} at {mistakeAt:F1} s: {End.m_Status} at {Time.Seconds:F1} s; at the start {atStart}, at the loss {beforeRetry}");
        Assert.True(mistakeAt >= 0f, "no moment for the mistake came");
        Assert.Equal(kui_EndMission.STATUS.LOSE, End.m_Status);
        Assert.True(End.IsVisible() && End.m_EndGameFail!.ActiveSelf && !End.m_EndGameWin!.ActiveSelf);
        Assert.NotEqual(atStart, beforeRetry);

        pilot.Click(End.m_BtnRetry!);
        run.Until(() => !KGameManager.s_Instance.PauseInGame && !KLoadScenes.s_Instance.SceneObject.ActiveSelf, 5f, "the retry");
        run.Seconds(0.5f);
        Assert.Equal(atStart, Targets.Census());
        Assert.Equal(level, KLevelSceneManager.s_Instance.GetCurrentLevelScene());
        Assert.Equal(kui_EndMission.STATUS.PLAYING, End.m_Status);
        Assert.False(Targets.Carrying(Con_Player.s_Instance));
        Assert.Empty(Con_Player.s_Instance.m_ItemCollection?.m_DicItemCount.Where(p => p.Value > 0) ?? []);
        Assert.Equal([], run.Faults);
    }
}
