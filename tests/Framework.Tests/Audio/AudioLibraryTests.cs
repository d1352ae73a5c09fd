/*
 * Checks how sound definitions are played: which clip, pitch and volume they get, which source
 * object carries them, and when that source returns to the object pool. Most tests start an
 * AudioRig, create a definition, play it through the manager, step time with Run, and then inspect
 * the source, the pool flag or the mixed output. The manager, pool and events are reached through
 * static instances belonging to the running scene, so each test starts its own host and disposes
 * it. Clips hold one constant level, which lets output peaks be compared with exact products of
 * the gains.
 */
using Quorvex.Engine;
using Quorvex.Engine.Audio;
using Quorvex.Framework.Tests.Services;

namespace Quorvex.Framework.Tests.Audio;

using Quorvex.CachedCompoent;
using Quorvex.ObjectPool;

/// <summary>
/// Run steps in frames of 1/64 s, so the durations here are multiples of that. A source outlasts
/// its clip by a short tail of about 0.1 s, and many tests check just before and just after that
/// moment.
/// </summary>
public class AudioLibraryTests
{
    /// <summary>
    /// The clips are named Clip0, Clip1 and so on by array position, so a test can tell from the
    /// name which index was chosen.
    /// </summary>
    private static AudioClip[] Clips(int count, float seconds = 0.25f) =>
        [.. Enumerable.Range(0, count).Select(i => AudioRig.Level(seconds, 0.5f, "Clip" + i))];

    /// <summary>
    /// A sequence steps mIndex before it picks and wraps at the length: with 3 clips and a start of
    /// 0 the first sound is Clip1, and with 2 clips and a start of 1 it is Clip0.
    /// </summary>
    public static TheoryData<KAudioParam.TYPE, int, int, string> Choices => new()
    {
        // type, clips, starting mIndex, clips played in turn
        { KAudioParam.TYPE.SEQUENCE, 3, 0, "Clip1 Clip2 Clip0 Clip1 Clip2" },
        { KAudioParam.TYPE.SEQUENCE, 2, 1, "Clip0 Clip1 Clip0" },
        { KAudioParam.TYPE.SEQUENCE, 1, 0, "Clip0 Clip0 Clip0" },
        { KAudioParam.TYPE.RANDOM, 1, 0, "Clip0 Clip0 Clip0" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void ClipsAreChosenInTurnOrAlwaysTheOnlyOne(KAudioParam.TYPE type, int count, int start, string expected)
    {
        using var rig = AudioRig.Start();
        var definition = AudioRig.Definition("Hit", Clips(count), set: d =>
        {
            d.m_Type = type;
            d.mIndex = start;
        });

        // The query is lazy: the sounds are played while string.Join walks it, one for each
        // expected name. Enumerating it a second time would play more sounds and move the sequence
        // on.
        var played = expected.Split(' ').Select(_ => rig.Manager.Play(definition, null)!.Clip!.Name);

        Assert.Equal(expected, string.Join(' ', played));
    }

    [Fact]
    public void RandomChoiceDrawsEveryClipOfItsLengthAndNoOther()
    {
        using var rig = AudioRig.Start();
        // A fixed seed makes the 60 draws the same on each run, so the check for all three names
        // cannot fail by chance now and then.
        Quorvex.Engine.Random.InitState(7);
        // There are four clips but the choice runs over mLen = 3, so Clip3 must never be heard.
        var definition = AudioRig.Definition("Hit", Clips(4), set: d => d.mLen = 3);

        var seen = Enumerable.Range(0, 60).Select(_ => rig.Manager.Play(definition, null)!.Clip!.Name).ToHashSet();

        Assert.Equal(["Clip0", "Clip1", "Clip2"], seen.Order());
    }

    /// <summary>
    /// The random row from -3 to 3 shows the clamp applied to the drawn value: draws at or below
    /// zero come out as c_MinPitch, while the top stays at 3.
    /// </summary>
    public static TheoryData<bool, float, float, float, float, float> Pitches => new()
    {
        // random, min, max, fixed pitch, lowest and highest pitch heard
        { false, -3f, 3f, 1.5f, 1.5f, 1.5f },
        { true, 0.5f, 2f, 1f, 0.5f, 2f },
        // Negative and zero pitches are kept to the lowest positive pitch, very high ones to the highest.
        { true, -3f, 3f, 1f, KAudioManager.c_MinPitch, 3f },
        { false, -1f, 1f, -1f, KAudioManager.c_MinPitch, KAudioManager.c_MinPitch },
        { false, -1f, 1f, 0f, KAudioManager.c_MinPitch, KAudioManager.c_MinPitch },
        { false, -1f, 1f, 12f, KAudioManager.c_MaxPitch, KAudioManager.c_MaxPitch },
    };

    [Theory]
    [MemberData(nameof(Pitches))]
    public void ThePitchIsAppliedWithinItsRange(bool random, float min, float max, float pitch, float lowest, float highest)
    {
        using var rig = AudioRig.Start();
        Quorvex.Engine.Random.InitState(3);
        var definition = AudioRig.Definition("Hit", Clips(1), set: d =>
        {
            d.m_UsePitchRandom = random;
            d.m_PitchRandomMin = min;
            d.m_PitchRandomMax = max;
            d.m_Pitch = pitch;
        });

        var heard = Enumerable.Range(0, 200).Select(_ => rig.Manager.Play(definition, null)!.Pitch).ToArray();

        // The range check is exact, while the two below compare to one decimal place, because
        // random draws only come near the ends of their range.
        Assert.All(heard, p => Assert.InRange(p, lowest, highest));
        Assert.Equal(lowest, heard.Min(), 1);
        Assert.Equal(highest, heard.Max(), 1);
    }

    [Fact]
    public void RandomVolumesStayInTheirRangeAndATrackScalesTheVolume()
    {
        using var rig = AudioRig.Start();
        Quorvex.Engine.Random.InitState(5);
        var randomVolume = AudioRig.Definition("Step", Clips(1), set: d =>
        {
            d.m_UseVolumeRandom = true;
            d.m_VolumeRandomMin = 0.3f;
            d.m_VolumeRandomMax = 0.6f;
        });
        var volumes = Enumerable.Range(0, 100).Select(_ => rig.Manager.Play(randomVolume, null)!.Volume).ToArray();
        Assert.All(volumes, v => Assert.InRange(v, 0.3f, 0.6f));
        // The possible spread is 0.3, so requiring more than 0.2 shows that the volume really
        // varies without needing draws at the very ends.
        Assert.True(volumes.Max() - volumes.Min() > 0.2f);
        // Lets the 100 quarter-second sounds finish, so that the peak measured below comes from
        // the track's sound alone.
        rig.Run(1f);

        var track = AudioRig.Track(KAudioTrack.IF_PREV_PLAYING.STOP_PREV, volume: 0.5f);
        var onTrack = AudioRig.Definition("Voice", [AudioRig.Level(1f, 0.5f)], set: d =>
        {
            d.m_Volume = 0.8f;
            d.m_BelongToTrack = track;
        });
        var source = rig.Manager.Play(onTrack, null)!;
        rig.Run(0.25f);

        // Definition and track volumes multiply: 0.8 * 0.5 = 0.4. With the clip's level of 0.5,
        // the output then peaks at 0.2.
        Assert.Equal(0.4f, source.Volume, 5);
        Assert.Equal(0.5f * 0.4f, rig.Peak(0.125f).Left, 3);
    }

    [Fact]
    public void ASourceGoesBackToThePoolAfterItsClipAndALittleMoreAndIsHandedOutAgain()
    {
        using var rig = AudioRig.Start();
        var definition = AudioRig.Definition("Hit", [AudioRig.Level(1.5f)]);
        var source = rig.Manager.Play(definition, null)!;
        var obj = source.SceneObject;

        rig.Run(1.5f);
        // At exactly the clip's length the source is still out; it goes back within the next 0.125
        // s.
        Assert.True(obj.ActiveSelf);
        rig.Run(0.125f);

        Assert.False(obj.ActiveSelf);
        Assert.True(obj.GetComponent<KPoolFlag>()!.m_IsInStack);
        // Getting the very same object shows that the returned source is reused instead of a new
        // one being made.
        Assert.Same(obj, rig.Manager.Play(definition, null)!.SceneObject);
    }

    [Fact]
    public void AReusedSourceGoesBackAfterEachOfItsSounds_AndEachCompletionRunsOnce()
    {
        using var rig = AudioRig.Start();
        var definition = AudioRig.Definition("Hit", [AudioRig.Level(0.5f)]);
        var done = 0;
        var obj = rig.Manager.Play(definition, () => done++)!.SceneObject;
        for (var round = 1; round <= 3; round++)
        {
            // Each round checks at 0.375 s, before the 0.5 s clip ends, and at 0.625 s, after the
            // tail. A return call left over from an earlier sound would take the object back too
            // soon and fail the first check.
            rig.Run(0.375f);
            Assert.True(obj.ActiveSelf);
            rig.Run(0.25f);
            Assert.True(obj.GetComponent<KPoolFlag>()!.m_IsInStack, $"round {round}");
            Assert.Equal(round, done);
            Assert.Same(obj, rig.Manager.Play(definition, () => done++)!.SceneObject);
        }
        rig.Run(1f);
        Assert.True(obj.GetComponent<KPoolFlag>()!.m_IsInStack);
        // One play before the loop and one at the end of each of the three rounds make four
        // completions.
        Assert.Equal(4, done);
    }

    /// <summary>
    /// A one-second clip lasts 1 / pitch seconds: 0.5 s at pitch 2 and 2 s at pitch 0.5.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.5f)]
    [InlineData(0.5f, 2f)]
    public void ThePitchDecidesHowLongTheSoundAndItsSourceLast(float pitch, float seconds)
    {
        using var rig = AudioRig.Start();
        var definition = AudioRig.Definition("Hit", [AudioRig.Level(1f)], set: d => d.m_Pitch = pitch);
        var done = false;
        var obj = rig.Manager.Play(definition, () => done = true)!.SceneObject;

        // The same window of 0.0625 to 0.125 s after the end holds for both pitches, so the tail
        // is not scaled by pitch. A scaled tail of 0.1 s would be 0.05 s at pitch 2 and 0.2 s at
        // pitch 0.5, missing the window both times.
        rig.Run(seconds + 0.0625f);
        Assert.True(obj.ActiveSelf);
        Assert.False(done);
        rig.Run(0.0625f);

        Assert.False(obj.ActiveSelf);
        Assert.True(done);
        var recent = rig.Output.Recent((int)((seconds + 0.25f) * AudioSystem.SampleRate));
        // The samples alternate left and right, so even indices are the left channel. Counting
        // those above 0.25, half the clip's level, and dividing by the sample rate gives the
        // seconds actually heard.
        var sounding = recent.Where((_, i) => i % 2 == 0 && recent[i] > 0.25f).Count() / (float)AudioSystem.SampleRate;
        Assert.Equal(seconds, sounding, 2);
    }

    [Fact]
    public void ATrackThatMustNotBeInterruptedRefusesANewSoundWithAnError()
    {
        using var log = new LogRecorder();
        using var rig = AudioRig.Start();
        var track = AudioRig.Track(KAudioTrack.IF_PREV_PLAYING.DONT_PLAY_CURRENT);
        var first = AudioRig.Definition("Talk", [AudioRig.Level(1f, name: "Long")], set: d => d.m_BelongToTrack = track);
        var second = AudioRig.Definition("Shout", [AudioRig.Level(1f, name: "Other")], set: d => d.m_BelongToTrack = track);

        var playing = rig.Manager.Play(first, null)!;
        rig.Run(0.25f);
        // The first sound has played 0.25 s of its 1 s, so the track is busy: the call returns
        // null, logs an error naming both sounds, and leaves the first one untouched.
        var refused = rig.Manager.Play(second, null);

        Assert.Null(refused);
        Assert.Contains("Shout" + KAudioManager.c_TrackPlayingMessage + "Long", log.Errors);
        Assert.True(playing.IsPlaying);
        Assert.Equal("Long", playing.Clip!.Name);
        rig.Run(1f);
        // By now 1.25 s have passed and the track is free. The second definition gets the same
        // source object, since sounds on one track share it.
        Assert.Same(playing, rig.Manager.Play(second, null));
    }

    [Fact]
    public void OnASharedTrackTheNewSoundStopsTheOldOneAndAnOldCompletionLeavesTheNewSoundPlaying()
    {
        using var rig = AudioRig.Start();
        var track = AudioRig.Track(KAudioTrack.IF_PREV_PLAYING.STOP_PREV);
        var first = AudioRig.Definition("Long", [AudioRig.Level(2f, 0.25f, "Long")], set: d => d.m_BelongToTrack = track);
        var second = AudioRig.Definition("Next", [AudioRig.Level(2f, 0.5f, "Next")], set: d => d.m_BelongToTrack = track);
        var completions = new List<string>();

        var shared = rig.Manager.Play(first, () => completions.Add("first"))!;
        rig.Run(1f);
        Assert.Same(shared, rig.Manager.Play(second, () => completions.Add("second")));
        rig.Run(0.125f);
        // The levels differ so that the peak tells which sound is heard: 0.25 would be the old
        // one, 0.75 both together, and 0.5 only the new one.
        Assert.Equal(0.5f, rig.Peak(0.0625f).Left, 3);

        // The first play's completion comes 2.1 s after it started; the second sound plays on to its own end.
        rig.Run(1.25f);
        Assert.Equal(["first"], completions);
        Assert.True(shared.IsPlaying);
        Assert.Equal(0.5f, rig.Peak(0.0625f).Left, 3);
        // This brings the time to about 3.4 s. The second sound started at 1 s and lasts 2 s, so
        // its completion is due at about 3.1 s.
        rig.Run(1f);
        Assert.Equal(["first", "second"], completions);
        Assert.False(shared.IsPlaying);
        // Unlike a pooled source, the track's source stays active after its sound ends, ready for
        // the next one.
        Assert.True(shared.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// With 2 clips and a length of 3, the sequence steps from the starting mIndex of 1 to 2, which
    /// is past the last clip. With no clips there is nothing to pick at either length.
    /// </summary>
    public static TheoryData<int, int> MissingClips => new()
    {
        // clips in the list, the length the choice runs over
        { 0, 0 },
        { 0, 3 },
        { 2, 3 },
    };

    [Theory]
    [MemberData(nameof(MissingClips))]
    public void ADefinitionWithoutAUsableClipPlaysNothingAndHoldsNoSource(int clips, int length)
    {
        using var log = new LogRecorder();
        using var rig = AudioRig.Start();
        var definition = AudioRig.Definition("Broken", Clips(clips), set: d =>
        {
            d.mLen = length;
            d.m_Type = KAudioParam.TYPE.SEQUENCE;
            d.mIndex = 1;
        });

        for (var i = 0; i < 3; i++)
        {
            rig.Manager.Play(definition, null);
            rig.Manager.PlayAtPos(Vector3.One, definition, null);
            definition.Play2D(null);
        }
        rig.Run(0.5f);

        Assert.Contains(log.Errors, e => e.StartsWith("Broken" + KAudioManager.c_NoClipMessage, StringComparison.Ordinal));
        // A failed play must not keep a source taken from the pool, or repeated failures would
        // pile up active objects under the manager.
        Assert.Equal(0, rig.SourcesOut());
        Assert.Equal(0f, rig.Peak(0.25f).Left);
    }

    [Fact]
    public void ASilentClipWithoutSamplesCountsAsNoClip()
    {
        using var log = new LogRecorder();
        using var rig = AudioRig.Start();
        // The clip object exists but has zero samples, so a null check on the array entry alone
        // would let it through.
        var definition = AudioRig.Definition("Empty", [AudioClip.Create("Nothing", [], 1, AudioSystem.SampleRate)]);

        Assert.Null(rig.Manager.Play(definition, null));
        Assert.Equal(0, rig.SourcesOut());
    }

    [Fact]
    public void SoundsByResourceNameAreLoadedOnceAndAMissingNameLogsOnce()
    {
        using var log = new LogRecorder();
        using var rig = AudioRig.Start();
        // The definition is detached and registered only as a resource, so it can be reached by
        // name and not by searching the scene. BeepHigh and Nowhere are left unregistered on
        // purpose.
        var beep = AudioRig.Definition("Beep", [AudioRig.Level(0.25f)], inScene: false);
        rig.Resources.Templates["Beep"] = new Template(beep.SceneObject);

        Assert.NotNull(KAudioManager.Play_Beep());
        Assert.NotNull(KAudioManager.Play_Beep());
        Assert.Null(KAudioManager.Play_BeepHigh());
        Assert.Null(KAudioManager.Play_BeepHigh());
        Assert.Null(KAudioManager.Play("Nowhere"));
        Assert.Null(KAudioManager.Play("Nowhere"));

        Assert.Equal(1, rig.Resources.Loads["Beep"]);
        // The resource bag counts a load before it looks the name up, so a count of 1 after two
        // calls shows that a failed lookup is remembered too.
        Assert.Equal(1, rig.Resources.Loads["BeepHigh"]);
        Assert.Equal(1, rig.Resources.Loads["Nowhere"]);
        Assert.Single(log.Errors, e => e == KAudioManager.c_ResourceNotFoundMessage + "Nowhere");
        // Only the two Beep calls produced sources; the failed names took none.
        Assert.Equal(2, rig.SourcesOut());
    }

    [Fact]
    public void ATemplateDefinitionPlaysThroughOneInstanceUnderTheManager()
    {
        using var rig = AudioRig.Start();
        // A detached template is not part of the scene, so playing it goes through an instance
        // that the first call creates and keeps in m_Me.
        var template = AudioRig.Definition("Coin", Clips(3), inScene: false, set: d => d.m_Type = KAudioParam.TYPE.SEQUENCE);

        var first = template.Play(null)!;
        var instance = template.m_Me!;
        var second = template.Play(null)!;
        template.PlayAtPos(Vector3.Zero);

        Assert.NotSame(template, instance);
        Assert.Same(rig.Manager.mTrans, instance.Transform.Parent);
        Assert.Same(instance, template.m_Me);
        // Audio sources also sit under the manager, so the children are filtered by KAudioParam to
        // count definition instances only.
        Assert.Single(rig.Manager.mTrans.Children, c => c.SceneObject.GetComponent<KAudioParam>() is not null);
        Assert.Equal(["Clip1", "Clip2"], new[] { first.Clip!.Name, second.Clip!.Name });
        Assert.Equal(0, template.mIndex);
        // Three plays step the instance's index 0, 1, 2 and back to 0, while the template's own
        // index is never moved. Dropping the PlayAtPos call would leave the instance at 2.
        Assert.Equal(0, instance.mIndex);
    }

    [Fact]
    public void TwoDSoundsPlayAtTheCameraPlacedSoundsAtTheirPositionAndAttachedSoundsFollow()
    {
        // A spatial blend of 1 makes position audible. The listener is at the origin and the
        // camera at z = -10, so the two can be told apart.
        using var rig = AudioRig.Start(spatialBlend: 1f);
        var definition = AudioRig.Definition("Hit", [AudioRig.Level(2f)]);
        var camera = SceneObject.Find("Camera")!.Transform;

        var flat = rig.Manager.Play2D(definition, null)!;
        Assert.Same(camera, flat.Transform.Parent);
        Assert.Equal(camera.Position, flat.Transform.Position);
        // Each sound is stopped before the next is measured, since its two-second clip would
        // otherwise still be in the mix and blur the left and right comparison.
        flat.Stop();

        var right = rig.Manager.PlayAtPos(new Vector3(20f, 0f, 0f), definition, null)!;
        rig.Run(0.25f);
        var (left, rightPeak) = rig.Peak(0.125f);
        Assert.True(rightPeak > 4 * left, $"right {rightPeak}, left {left}");
        Assert.Equal(new Vector3(20f, 0f, 0f), right.Transform.Position);
        right.Stop();

        var runner = new SceneObject("Runner").Transform;
        runner.Position = new Vector3(-5f, 0f, 0f);
        var attached = rig.Manager.PlayAtTransform(runner, definition, null)!;
        // The target moves after the sound has started, so a source that merely copied the
        // position at play time would stay at x = -5 and fail the check below.
        runner.Position = new Vector3(-30f, 1f, 2f);
        rig.Run(0.25f);
        var peaks = rig.Peak(0.125f);

        Assert.Equal(runner.Position, attached.Transform.Position);
        Assert.True(peaks.Left > 4 * peaks.Right, $"left {peaks.Left}, right {peaks.Right}");
    }

    [Fact]
    public void TheSoundEffectsSwitchSetsTheMixersVolumeAndSilencesTheSounds()
    {
        using var log = new LogRecorder();
        using var rig = AudioRig.Start();
        var definition = AudioRig.Definition("Loop", [AudioRig.Level(4f)]);
        rig.Manager.Play(definition, null);
        rig.Run(0.25f);
        Assert.Equal(0.5f, rig.Peak(0.125f).Left, 3);

        rig.Manager.SwitchSoundFx(false);
        // The peak covers the last 0.125 s of this 0.25 s run, which leaves out the moment of
        // switching.
        rig.Run(0.25f);
        Assert.True(rig.Mixer.GetFloat("Volume", out var off));
        Assert.Equal(-80f, off);
        // The mixer value is -80, yet the output must be exactly zero and not just very quiet.
        Assert.Equal(0f, rig.Peak(0.125f).Left);
        Assert.Equal(0f, rig.Peak(0.125f).Right);

        rig.Manager.SwitchSoundFx(true);
        rig.Run(0.25f);
        Assert.True(rig.Mixer.GetFloat("Volume", out var on));
        Assert.Equal(0f, on);
        Assert.Equal(0.5f, rig.Peak(0.125f).Left, 3);
        // Comparing the whole filtered list fixes both the order and the number of the messages:
        // one for each switch.
        Assert.Equal(["Volume=-80", "Volume=0"], log.Infos.Where(m => m.StartsWith("Volume=", StringComparison.Ordinal)));
    }

    [Fact]
    public void AttachedSourcesComeBackUnderThePoolBeforeTheirTargetsSceneGoes()
    {
        using var rig = AudioRig.Start();
        rig.Host.CodeScenes!.Add("Level", _ => new SceneObject("Enemy"));
        Scenes.LoadAsync("Level", SceneLoadMode.Additive);
        rig.Host.Frames(2, Launch.Step);
        var enemy = SceneObject.Find("Enemy")!;
        var definition = AudioRig.Definition("Growl", [AudioRig.Level(3f)]);
        var source = rig.Manager.PlayAtTransform(enemy.Transform, definition, null)!;
        rig.Run(0.25f);

        // An attached source is a child of its target and would be destroyed with the target's
        // scene. The event has to come before the unload, so that the source is already under the
        // pool when the scene goes.
        ObjectPool.s_Instance.m_OnReparentToOrigin.Invoke();
        Scenes.UnloadAsync("Level");
        rig.Run(0.25f);

        Assert.False(enemy.IsAlive());
        Assert.True(source.IsAlive());
        Assert.Same(ObjectPool.s_Instance.GetTransform(), source.Transform.Parent);
    }

    [Fact]
    public void ASourceSentHomeInTheFrameItWasMadeOutlivesItsTargetsScene()
    {
        using var rig = AudioRig.Start();
        rig.Host.CodeScenes!.Add("Level", _ => new SceneObject("Enemy"));
        Scenes.LoadAsync("Level", SceneLoadMode.Additive);
        rig.Host.Frames(2, Launch.Step);
        var enemy = SceneObject.Find("Enemy")!;
        var definition = AudioRig.Definition("Growl", [AudioRig.Level(3f)]);

        var source = rig.Manager.PlayAtTransform(enemy.Transform, definition, null)!;
        // No frame runs between the play and this event. A source that began listening only on a
        // later frame would miss it and be lost with the scene.
        ObjectPool.s_Instance.m_OnReparentToOrigin.Invoke();
        Scenes.UnloadAsync("Level");
        rig.Run(0.25f);

        Assert.False(enemy.IsAlive());
        Assert.True(source.IsAlive());
        Assert.Same(ObjectPool.s_Instance.GetTransform(), source.Transform.Parent);
    }

    /// <summary>
    /// A retry or a move to the next level drops every scheduled call: the sources of the sounds playing then,
    /// placed, attached or at the manager, go back to the pool at once; a track's shared source stays.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RetryOrNextLevelDuringSoundsHandsTheirSourcesBackAtOnce(bool retry)
    {
        using var log = new LogRecorder();
        using var rig = AudioRig.Start();
        var runner = new SceneObject("Runner").Transform;
        var definition = AudioRig.Definition("Hit", [AudioRig.Level(3f)]);
        var track = AudioRig.Track(KAudioTrack.IF_PREV_PLAYING.STOP_PREV);
        var voice = AudioRig.Definition("Voice", [AudioRig.Level(3f)], set: d => d.m_BelongToTrack = track);
        var done = 0;
        var playing = new[]
        {
            rig.Manager.Play(definition, () => done++)!.SceneObject,
            rig.Manager.PlayAtPos(Vector3.One, definition, () => done++)!.SceneObject,
            rig.Manager.PlayAtTransform(runner, definition, () => done++)!.SceneObject,
        };
        var shared = rig.Manager.Play(voice, null)!.SceneObject;
        // Half a second into 3 s clips, all four sounds are still playing when the event comes.
        rig.Run(0.5f);

        var events = KEventsManager.s_Instance;
        (retry ? events.m_OnMissonRetry : events.m_OnMissonNextLevel).Invoke();

        // No frame runs after the event, so the sources must be back by the time Invoke returns.
        Assert.All(playing, obj =>
        {
            Assert.True(obj.GetComponent<KPoolFlag>()!.m_IsInStack);
            Assert.False(obj.ActiveSelf);
            Assert.Same(ObjectPool.s_Instance.GetTransform(), obj.Transform.Parent);
        });
        Assert.True(shared.ActiveSelf);
        Assert.False(shared.GetComponent<KPoolFlag>()!.m_IsInStack);

        // The sources serve the next sounds, which go back by themselves as before.
        var again = Enumerable.Range(0, 3).Select(_ => rig.Manager.Play(definition, null)!.SceneObject).ToArray();
        // Compared as sets, because the pool may hand the same three objects out in a different
        // order.
        Assert.Equal(playing.ToHashSet(), again.ToHashSet());
        rig.Run(3.25f);
        Assert.All(again, obj => Assert.True(obj.GetComponent<KPoolFlag>()!.m_IsInStack));
        // The new plays pass no completion, so done could only be raised by the interrupted
        // sounds. Their 3 s clips would have ended by now, which shows that those completions were
        // dropped and not merely delayed.
        Assert.Equal(0, done);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ThePauseEventIsRecordedAndSoundsPlayOn()
    {
        using var rig = AudioRig.Start();
        var source = rig.Manager.Play(AudioRig.Definition("Music", [AudioRig.Level(2f)]), null)!;

        KEventsManager.s_Instance.m_OnPause.Invoke(true);
        rig.Run(0.25f);

        // The manager only notes the pause in m_IsPause; the source keeps playing and the output
        // level stays the same.
        Assert.True(rig.Manager.m_IsPause);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, rig.Peak(0.125f).Left, 3);
    }

    [Fact]
    public void TheManagerNamesADefaultTemplateWithoutAnAudioSource()
    {
        using var log = new LogRecorder();
        // Starts a host directly because AudioRig gives its template an AudioSource. The detached
        // object here has none, and the error must be logged by the time Start returns.
        using var host = Launch.Start(Launch.NewFolder(), _ =>
        {
            new SceneObject("Systems").AddComponent<KEventsManager>();
            new SceneObject("Audio").AddComponent<KAudioManager>().mTemplateAudioSource = SceneObject.CreateDetached("Silent");
        });

        Assert.Contains(KAudioManager.c_TemplateWithoutSourceMessage, log.Errors);
    }
}
