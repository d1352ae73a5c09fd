/*
 * Runs the game on a damaged copy of its content in the temp folder, so the shipped files stay as
 * they are. Each test copies the folder, breaks one scene file before GameRun is created, plays
 * on, and checks both the logged errors and what still works. The run is declared inside the try
 * block, so it is disposed before the finally block deletes the folder it reads from.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvex.Engine;
using Quorvex.Engine.Input;
using Quorvex.Vandrel;

namespace Quorvex.Game.Tests.Levels;

/// <summary>
/// Copies of the game's content with a level scene that is not JSON, and with a first dynamic level that also holds a level object made from a template that is
/// gone, and a hammer and a rolling stone whose far-end markers are missing: both are reported clearly, and the level still plays to its win.
/// </summary>
public class LevelObjectsBadInputTests
{
    /// <summary>
    /// Maps each path by replacing the source prefix: with from "/a/content" and to "/tmp/c",
    /// "/a/content/scenes/x.json" becomes "/tmp/c/scenes/x.json". Folders are made first because
    /// File.Copy does not create them. The target root comes into being only as the parent of a
    /// subfolder, so the source needs at least one.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        }
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void ALevelSceneThatIsNotJson_IsReportedByName_AndTheGameRunsOn()
    {
        // The new Guid gives each test its own folder, so tests cannot collide and File.Copy,
        // which refuses to overwrite, finds no old files.
        var content = Path.Combine(Path.GetTempPath(), $"quorvex-bad-level-{Guid.NewGuid():N}");
        try
        {
            CopyFolder(ShippedContent.Folder, content);
            File.WriteAllText(Path.Combine(content, "scenes", "LevelDynamic2.scene.json"), "{ \"objects\": [ { \"name\": ");

            using var run = new GameRun(level: 2, content: content);
            // A fixed time instead of a wait for the spawn point, which belongs to the dynamic
            // scene that fails to load here.
            run.Seconds(3f);
            var errors = run.Logged.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
            var error = Assert.Single(errors);
            Assert.Contains("'LevelDynamic2' could not be loaded", error, StringComparison.Ordinal);
            Assert.Contains("LevelDynamic2.scene.json: invalid JSON at line 1", error, StringComparison.Ordinal);

            // The rest runs on: the first scene and the level's static half are open, and the reward card answers.
            Assert.Equal(["Game", "LevelStatic2"], Scenes.OpenScenes.Select(scene => scene.Name));
            Assert.True(Kui_DailyRewards.s_Instance.IsVisible());
            Kui_DailyRewards.s_Instance.OnBtnCollectClick();
            run.Until(() => !KGameManager.s_Instance.PauseBySystem, 2f, "the reward collected");
            // Reads the log afresh: collecting the reward must not have added a second error.
            Assert.Single(run.Logged.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            // A folder that cannot be deleted yet must not fail the test or replace the assertion
            // error that led here.
            try
            {
                Directory.Delete(content, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Fact]
    public void AGoneTemplate_AndAMissingMarker_AreReported_AndTheLevelStillPlaysToItsWin()
    {
        var content = Path.Combine(Path.GetTempPath(), $"quorvex-bad-level-{Guid.NewGuid():N}");
        try
        {
            CopyFolder(ShippedContent.Folder, content);
            var scene = Path.Combine(content, "scenes", "LevelDynamic1.scene.json");
            // Level files may hold comments, which the parser rejects unless told to skip them;
            // the rewritten copy has none.
            var root = JsonNode.Parse(File.ReadAllText(scene), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
            var objects = root["objects"]!.AsArray();
            objects.Add(JsonNode.Parse("""{ "template": "TrapSpikes", "name": "Lost Trap", "position": [3, 0, 3] }"""));
            objects.Add(JsonNode.Parse("""{ "template": "TrapHammer", "name": "Hammer Without Dest", "position": [-4, 0, 3], "set": { "": { "KTrapPush": { "m_DestTransPos": null } } } }"""));
            objects.Add(JsonNode.Parse("""{ "template": "TrapRollingStone", "name": "Stone Without End", "position": [-6, 0, 8], "set": { "": { "KTrapRoll": { "m_DestTrans2": null } } } }"""));
            File.WriteAllText(scene, root.ToJsonString());

            using var run = new GameRun(content: content);
            run.Until(() => KPlayerSpawn.s_Instance.IsAlive() && Kui_DailyRewards.s_Instance.IsAlive() && Kui_DailyRewards.s_Instance.IsVisible(), 5f, "level 1");
            run.Seconds(1f);
            Kui_DailyRewards.s_Instance.OnBtnCollectClick();
            run.Until(() => !KGameManager.s_Instance.PauseBySystem, 2f, "the reward collected");

            var level = Scenes.GetByName("LevelDynamic1")!;
            var lost = level.RootObjects.Single(o => o.Name == "Lost Trap");
            var hammer = level.RootObjects.Single(o => o.Name == "Hammer Without Dest");
            // The moving part is the object that carries KTrapRoll, which may sit below the root,
            // so its Transform is the one to watch.
            var stone = level.RootObjects.Single(o => o.Name == "Stone Without End").GetComponentInChildren<KTrapRoll>()!.Transform;
            var errors = run.Logged.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
            // One message must name both the template and the scene, so that a reader can find the
            // bad entry.
            Assert.Contains(errors, m => m.Contains("unknown template 'TrapSpikes'", StringComparison.Ordinal) && m.Contains("LevelDynamic1", StringComparison.Ordinal));
            Assert.Contains(KTrapPush.c_NoDestMessage, errors);
            Assert.Contains(KTrapRoll.c_NoDestMessage, errors);
            // The entry still yields an object with its name, only without any children.
            Assert.Empty(lost.Transform.Children);
            // Holds the position values from before the walk; the later comparison proves that
            // neither trap moved while the level was played.
            var still = (hammer.Transform.Position, stone.Position);

            // The level plays on: the player walks up the path and its own attack wins the level.
            run.Input.PressKey(Key.W);
            // The condition also steers: each time it is evaluated with the player beyond Z 6 it
            // releases W, so the player stops there and the attack can finish the level, while the
            // wait goes on until the win.
            run.Until(() =>
            {
                if (Con_Player.s_Instance.m_Loco!.m_Trans.Position.Z > 6f)
                {
                    run.Input.ReleaseKey(Key.W);
                }
                return kui_EndMission.s_Instance.m_Status == kui_EndMission.STATUS.WIN;
            }, 30f, "the win");
            // Covers a win that comes before the player has passed Z 6, when W would still be
            // held.
            run.Input.ReleaseKey(Key.W);
            Assert.Equal(still, (hammer.Transform.Position, stone.Position));
            Assert.Equal(1, KEnemyManager.s_Instance.m_NumEnemyDie);
            Assert.Equal(1, errors.Count(m => m.Contains("TrapSpikes", StringComparison.Ordinal)));
        }
        finally
        {
            try
            {
                Directory.Delete(content, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
