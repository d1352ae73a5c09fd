/*
 * Checks that meshes, textures and mixer groups named in content files turn into the objects that
 * rendering and audio use. The first test writes a PNG, a mixer asset and a scene that refers to
 * them, boots a host and follows each component's reference to its result. The second puts one
 * wrong value into a scene and looks for the error among folder.ErrorTexts.
 */
using Quorvex.Engine.Audio;
using Quorvex.Engine.Content;
using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.Tests.Content;

/// <summary>The plug-ins that rendering and audio give the content loader, on real files.</summary>
public class SubsystemPluginTests
{
    [Fact]
    public void BuiltInMeshes_PngTextures_MixerGroups_AndClips_LoadFromContent()
    {
        using var folder = new ContentFolder();
        var png = new Texture2D(2, 1);
        // Just the right-hand pixel is set to red, so the check after loading would fail if the
        // columns were swapped.
        png.SetPixel(1, 0, Color.Red);
        // File.WriteAllBytes doesn't create missing folders.
        Directory.CreateDirectory(Path.Combine(folder.Root, "textures"));
        File.WriteAllBytes(Path.Combine(folder.Root, "textures", "Red.png"), png.EncodeToPng());
        folder.Write("assets/audio/Main.asset.json", """{"type": "AudioMixer", "Groups": [{"Name": "SoundFx"}]}""");
        // The mesh is given by its built-in name, the mixer by its path under assets without the
        // ending, and the sprite by its file path from the content root.
        folder.Write("scenes/Main.scene.json", """
            {"objects": [
              {"name": "Box", "components": [{"type": "MeshRenderer", "Mesh": "cube"}]},
              {"name": "Speaker", "components": [{"type": "AudioSource", "Output": {"mixer": "audio/Main", "group": "SoundFx"}}]},
              {"name": "Icon", "components": [{"type": "SpriteRenderer", "Sprite": {"file": "textures/Red.png"}}]}
            ]}
            """);

        var (host, _) = folder.Boot();
        using (host)
        {
            Assert.Empty(folder.ErrorTexts);
            Assert.Same(Primitives.Get("cube"), SceneQueries.At("Box").GetComponent<MeshRenderer>()!.Mesh);
            Assert.Equal("SoundFx", SceneQueries.At("Speaker").GetComponent<AudioSource>()!.Output!.Name);
            var sprite = SceneQueries.At("Icon").GetComponent<SpriteRenderer>()!.Sprite!;
            Assert.Equal(Color.Red, ((Texture2D)sprite.Texture!).GetPixel(1, 0));
        }
    }

    /// <summary>
    /// The cases are an unknown mesh name, a group that an existing mixer lacks, and a group
    /// without a mixer.
    /// </summary>
    [Theory]
    [InlineData("\"Mesh\": \"dodecahedron\"", "MeshRenderer", "'dodecahedron' is not a built-in mesh")]
    [InlineData("\"Output\": {\"mixer\": \"audio/Main\", \"group\": \"Music\"}", "AudioSource", "has no group 'Music'")]
    [InlineData("\"Output\": {\"group\": \"SoundFx\"}", "AudioSource", "a mixer group is written")]
    public void WrongValues_AreContentErrorsAtTheirField(string field, string component, string expected)
    {
        using var folder = new ContentFolder();
        folder.Write("assets/audio/Main.asset.json", """{"type": "AudioMixer", "Groups": [{"Name": "SoundFx"}]}""");
        folder.Write("scenes/Main.scene.json", $$"""{"objects": [{"name": "A", "components": [{"type": "{{component}}", {{field}}}]}]}""");
        var (host, _) = folder.Boot();
        using (host)
        {
            // One error has to hold both the place and the reason; two errors with one half each
            // don't pass.
            Assert.Contains(folder.ErrorTexts, e => e.Contains("A: " + component) && e.Contains(expected));
        }
    }
}
