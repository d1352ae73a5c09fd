/*
 * Plays audio through two test components on an AudioRig and looks for the sounding source among
 * the children of the object it should play at. Both tests run the rig for a moment before the
 * play call.
 */
using Quorvex.Engine;
using Quorvex.Engine.Audio;
using Quorvex.Engine.Rendering;
using Quorvex.Framework.Tests.Audio;

namespace Quorvex.Framework.Tests.Debug;

public class VoiceTestComponentTests
{
    /// <summary>
    /// Searches direct children only and gives null when none of them has a playing source.
    /// </summary>
    private static AudioSource? PlayingUnder(Transform parent)
        => parent.Children.Select(c => c.SceneObject.GetComponent<AudioSource>()).FirstOrDefault(s => s is not null && s.IsPlaying);

    [Fact]
    public void CharacterVoice_PlaysEachDefinitionAtItsOwnObject()
    {
        using var rig = AudioRig.Start();
        var voice = new SceneObject("Hero");
        voice.Transform.Position = new Vector3(3f, 0f, 0f);
        var test = voice.AddComponent<KTestCharacterVoice>();
        test.mAuudio2 = AudioRig.Definition("Shout", [AudioRig.Level(0.5f)]);
        rig.Run(0.25f);

        test.PlayAudio2();
        rig.Run(0.0625f);

        var source = PlayingUnder(voice.Transform);
        Assert.NotNull(source);
        Assert.Equal(new Vector3(3f, 0f, 0f), source!.Transform.Position);
    }

    [Fact]
    public void PlayAudio_PlaysAtTheMainCameraAndSaysSoWhenThereIsNone()
    {
        using var log = new LogCapture();
        using var rig = AudioRig.Start();
        var test = new SceneObject("Tester").AddComponent<KTestPlayAudio>();
        test.mAudio = AudioRig.Definition("Beep", [AudioRig.Level(0.5f)]);
        rig.Run(0.25f);

        test.Play();
        var camera = Camera.Main!;
        Assert.NotNull(PlayingUnder(camera.Transform));

        // The local reference matters here: once disabled, the camera is no longer returned by
        // Camera.Main, so Play has nowhere to play and logs its error.
        camera.Enabled = false;
        Assert.Null(Camera.Main);
        test.Play();
        Assert.Contains(KTestPlayAudio.c_NoMainCameraMessage, log.Errors);
    }
}
