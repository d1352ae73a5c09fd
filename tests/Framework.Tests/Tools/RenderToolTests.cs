/*
 * Checks the tools that render a camera into a PNG file, ModelToIcon and RenderToImage, together
 * with the GrayFilter that can be applied on the way. Start opens a host and installs
 * FlatColourBackend, so the pixels read back have a known colour and the list of targets shows
 * what was rendered into. Model builds an object with a ModelToIcon and a camera on a child
 * object. Files go to a temporary folder that Dispose deletes, and the tests then check the image,
 * the camera's restored state and the release of temporary textures.
 */
using Morl_Bake2D;
using Quorvex.Engine;
using Quorvex.Engine.Rendering;

namespace Quorvex.Framework.Tests.Tools;

/// <summary>A renderer that "draws" one colour into whatever is read back, and remembers what it drew into.</summary>
internal sealed class FlatColourBackend : IRenderBackend
{
    public Color Fill { get; set; } = new(0.2f, 0.4f, 0.6f, 1f);

    public List<RenderTexture?> Targets { get; } = [];

    public int ScreenWidth => 64;

    public int ScreenHeight => 64;

    /// <summary>
    /// Nothing is drawn; the target is noted so that tests can count the renders and see whether a
    /// texture was the camera's own or a temporary one.
    /// </summary>
    public void Render(RenderView view) => Targets.Add(view.Target);

    public void DrawOverlay(OverlayDrawList list)
    {
    }

    /// <summary>
    /// Ignores the source and fills the whole destination, so the size of the saved image comes
    /// from the texture the tool allocated. Returning true reports that the read back worked.
    /// </summary>
    public bool ReadPixels(RenderTexture source, Texture2D destination)
    {
        for (var y = 0; y < destination.Height; y++)
        {
            for (var x = 0; x < destination.Width; x++)
            {
                destination.SetPixel(x, y, Fill);
            }
        }
        return true;
    }

    public Texture2D? CaptureScreen() => null;
}

public sealed class RenderToolTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so cases do not see each
    /// other's files.
    /// </summary>
    private readonly string _folder = EngineHost.CreateTemporaryDataFolder();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The backend is set on a host that already exists, before any capture asks for it. The caller
    /// receives the host and has to dispose it.
    /// </summary>
    private static (PeripheryHost Host, FlatColourBackend Backend) Start()
    {
        var host = new PeripheryHost();
        var backend = new FlatColourBackend();
        host.Host.Engine.Backends.Set<IRenderBackend>(backend);
        return (host, backend);
    }

    private static (ModelToIcon Icon, Camera Camera) Model(string name)
    {
        var model = new SceneObject(name);
        var icon = model.AddComponent<ModelToIcon>();
        var eye = new SceneObject("Eye");
        eye.Transform.SetParent(model.Transform, false);
        var camera = eye.AddComponent<Camera>();
        // Disabled so that the tests can check that a capture leaves the flag as it found it.
        camera.Enabled = false;
        return (icon, camera);
    }

    [Fact]
    public void Icon_IsWrittenAfterTheModelAndTheCameraIsGivenBack()
    {
        var (host, backend) = Start();
        using var _ = host;
        var (icon, camera) = Model("Chest");
        // Its 8 x 8 size differs from the requested 32, so the size of the saved image also shows
        // that this target was not used.
        var screenTarget = new RenderTexture(8, 8, "Screen");
        camera.TargetTexture = screenTarget;
        // An older file of the same name must be replaced; if this text were left in place,
        // decoding the PNG would fail.
        File.WriteAllText(Path.Combine(_folder, "Chest_Tex.png"), "older");

        var file = icon.CaptureImage(_folder, 32);

        Assert.Equal(Path.Combine(_folder, "Chest_Tex.png"), file);
        var png = Png.Decode(File.ReadAllBytes(file!));
        Assert.Equal((32, 32), (png.Width, png.Height));
        Assert.Equal(backend.Fill.ToHex(), png.GetPixel(5, 5).ToHex());
        Assert.Contains("Save icon to: " + file, host.Infos);
        // Drawn once into a texture of its own, which is released; the camera keeps its target and flag.
        var used = Assert.Single(backend.Targets);
        Assert.NotSame(screenTarget, used);
        Assert.True(used!.IsDestroyed);
        Assert.Null(icon.rt);
        Assert.Same(screenTarget, camera.TargetTexture);
        Assert.False(camera.Enabled);
        Assert.Same(camera, icon.mCam);
        Assert.Equal("Chest_Tex", icon.mName);
    }

    /// <summary>
    /// Separators, control characters and characters such as : * ? become underscores, and leading
    /// dots and spaces are dropped. For example ../../etc/passwd first becomes .._.._etc_passwd and
    /// then loses its leading dots, while a name of dots alone leaves just the _Tex suffix.
    /// </summary>
    public static TheoryData<string, string> UnsafeNames => new()
    {
        { "../../etc/passwd", "_.._etc_passwd_Tex.png" },
        { "a/b\\c", "a_b_c_Tex.png" },
        { "..", "_Tex.png" },
        { "tab\there:*?", "tab_here____Tex.png" },
        { "  .hidden", "hidden_Tex.png" },
    };

    [Theory]
    [MemberData(nameof(UnsafeNames))]
    public void Icon_NamesFromObjectsStayOneFileInTheFolder(string objectName, string expectedFile)
    {
        var (host, _) = Start();
        using var __ = host;
        var (icon, _) = Model(objectName);

        var file = icon.CaptureImage(_folder, 4);

        Assert.Equal(Path.Combine(_folder, expectedFile), file);
        Assert.True(File.Exists(file));
        // Listing the folder shows that one file was made and that no subfolder came from a
        // separator in the name.
        Assert.Equal([expectedFile], Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void Icon_RefusesWhatCannotBeWritten()
    {
        var (host, _) = Start();
        using var __ = host;
        var lonely = new SceneObject("Lonely").AddComponent<ModelToIcon>();
        var (icon, _) = Model("Chest");

        // Three separate refusals, each logging one error: a model without a camera, an empty
        // folder path and a size of zero.
        Assert.Null(lonely.CaptureImage(_folder, 16));
        Assert.Null(icon.CaptureImage("", 16));
        Assert.Null(icon.CaptureImage(_folder, 0));

        Assert.Equal(3, host.Errors.Count());
        Assert.Empty(Directory.GetFileSystemEntries(_folder));
    }

    [Fact]
    public void Icon_WithoutReadBack_WritesNothingAndGivesTheCameraBack()
    {
        // Uses the plain host without installing FlatColourBackend, so the pixels cannot be read
        // back. The capture then has to fail after it has borrowed the camera, and still restore
        // the camera's null target.
        using var host = new PeripheryHost();
        var (icon, camera) = Model("Chest");

        Assert.Null(icon.CaptureImage(_folder, 16));

        Assert.Null(camera.TargetTexture);
        Assert.Empty(Directory.GetFileSystemEntries(_folder));
        Assert.NotEmpty(host.Errors);
    }

    [Fact]
    public void RenderToImage_UsesTheCamerasOwnTargetAndLeavesIt()
    {
        var (host, backend) = Start();
        using var _ = host;
        var camera = new SceneObject("Cam").AddComponent<Camera>();
        var own = new RenderTexture(12, 6, "Own");
        camera.TargetTexture = own;
        var tool = camera.SceneObject.AddComponent<RenderToImage>();
        tool.renderCamera = camera;
        var output = Path.Combine(_folder, "shot.png");

        // The requested 100 x 100 gives way to the camera's own 12 x 6 target, which must be
        // neither replaced nor destroyed.
        Assert.True(tool.CaptureImage(100, 100, output, null));

        Assert.Same(own, Assert.Single(backend.Targets));
        Assert.Same(own, camera.TargetTexture);
        Assert.False(own.IsDestroyed);
        var png = Png.Decode(File.ReadAllBytes(output));
        Assert.Equal((12, 6), (png.Width, png.Height));
    }

    [Fact]
    public void RenderToImage_MakesAndReleasesATargetAndAppliesTheFilter()
    {
        var (host, backend) = Start();
        using var _ = host;
        backend.Fill = new Color(0.9f, 0.3f, 0.0f, 0.5f);
        var camera = new SceneObject("Cam").AddComponent<Camera>();
        var tool = camera.SceneObject.AddComponent<RenderToImage>();
        var filter = camera.SceneObject.AddComponent<GrayFilter>();
        tool.renderCamera = camera;
        // The sub folder does not exist yet, so the tool has to create it before writing.
        var output = Path.Combine(_folder, "sub", "grey.png");

        Assert.True(tool.CaptureImage(20, 10, output, filter.DoFilter));

        var made = Assert.Single(backend.Targets);
        Assert.True(made!.IsDestroyed);
        Assert.Null(camera.TargetTexture);
        var png = Png.Decode(File.ReadAllBytes(output));
        Assert.Equal((20, 10), (png.Width, png.Height));
        // The filter runs before the image is encoded: (0.9 + 0.3 + 0.0) / 3 = 0.4 for each colour
        // channel, with the alpha of 0.5 kept.
        Assert.Equal(new Color(0.4f, 0.4f, 0.4f, 0.5f).ToHex(), png.GetPixel(3, 3).ToHex());
    }

    [Fact]
    public void GrayFilter_AveragesColourAndKeepsAlpha()
    {
        using var host = new PeripheryHost();
        var texture = new Texture2D(2, 1);
        texture.SetPixel(0, 0, new Color(0.3f, 0.6f, 0.9f, 0.2f));
        texture.SetPixel(1, 0, new Color(1f, 0f, 0f, 1f));
        var filter = new SceneObject("F").AddComponent<GrayFilter>();

        // The filter edits the texture in place and returns the same instance, so the caller still
        // has one texture to release.
        Assert.Same(texture, filter.DoFilter(texture));

        // Compared as hex text, which avoids failures from tiny floating-point differences. The
        // mean of 0.3, 0.6 and 0.9 is 0.6, and pure red gives 255 / 3 = 85.
        Assert.Equal(new Color(0.6f, 0.6f, 0.6f, 0.2f).ToHex(), texture.GetPixel(0, 0).ToHex());
        Assert.Equal(Color.FromBytes(85, 85, 85).ToHex(), texture.GetPixel(1, 0).ToHex());
    }
}
