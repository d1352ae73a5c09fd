/*
 * Plays level 1 with one key held and polls the audio sources until the cast, hit and enemy death
 * clips have all been heard. Each matching source must put out through the SoundFx group. The test
 * fails if 30 seconds pass, or if the level is won while a clip is still missing.
 */
using Quorvex.Engine;
using Quorvex.Engine.Audio;
using Quorvex.Engine.Input;
using Quorvex.Game.Tests.Levels;
using Quorvex.Vandrel;

namespace Quorvex.Game.Tests.Looks;

/// <summary>The fight's sounds in the real game, headless: what the mixer's sources play while the player fights level 1.</summary>
public class CombatSoundTests
{
    [Fact]
    public void FightingLevelOne_PlaysTheCastHitAndEnemyDeathClips_ThroughTheSoundEffectsGroup()
    {
        using var run = new GameRun();
        run.Until(() => Kui_DailyRewards.s_Instance.IsAlive() && !KLoadScenes.s_Instance.SceneObject.ActiveSelf, 5f, "the first level");
        Kui_DailyRewards.s_Instance.OnBtnCollectClick();
        run.Until(() => !KGameManager.s_Instance.PauseInGame, 2f, "the play");
        // Clips are matched by reference below, so a source counts only when it holds the same
        // instance that is loaded here.
        var wanted = new Dictionary<string, AudioClip>
        {
            ["cast"] = (AudioClip)run.Host.Engine.Content!.LoadAsset("sounds/combat/Cast")!,
            ["hit"] = (AudioClip)run.Host.Engine.Content!.LoadAsset("sounds/combat/Hit")!,
            ["enemy death"] = (AudioClip)run.Host.Engine.Content!.LoadAsset("sounds/combat/EnemyDie")!,
        };
        var heard = new HashSet<string>();
        var sources = new List<AudioSource>();
        run.Input.PressKey(Key.W);
        var enemiesDown = false;
        run.Until(() =>
        {
            // The win is remembered once seen. The check comes before this poll's scan, so it
            // counts only sounds heard in earlier polls.
            enemiesDown |= kui_EndMission.s_Instance.m_Status == kui_EndMission.STATUS.WIN;
            Assert.False(enemiesDown && heard.Count < wanted.Count, "the level was won with only these sounds heard: " + string.Join(", ", heard));
            sources.Clear();
            EngineObject.FindAllOfType(sources);
            foreach (var source in sources)
            {
                if (!source.IsPlaying)
                {
                    continue;
                }
                foreach (var (what, clip) in wanted)
                {
                    if (ReferenceEquals(source.Clip, clip))
                    {
                        // A set ignores repeats, so its count reaches three only when three
                        // different sounds were heard.
                        heard.Add(what);
                        Assert.Equal("SoundFx", source.Output?.Name);
                    }
                }
            }
            return heard.Count == wanted.Count;
        }, 30f, "the cast, hit and enemy death sounds");
        Assert.Empty(run.Faults);
    }
}
