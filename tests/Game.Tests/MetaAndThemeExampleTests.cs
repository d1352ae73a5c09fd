/*
 * Plays two example scenes headless through simulated taps and keys, then reads the views' state.
 * Launch builds the host with a null renderer and a virtual input, boots the scene and runs its
 * first frames, and must come before any other helper. Time advances only through Frames, so each
 * wait is an exact number of steps. The log switch, the log sinks and the current theme are static
 * state, which the constructor sets up and Dispose puts back.
 */
using Ostrel.LevelDesign;
using Ostrel.Meta;
using Quorvex.Engine;
using Quorvex.Engine.Content;
using Quorvex.Engine.Input;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;
using Quorvex.Game.Examples;

namespace Quorvex.Game.Tests;

using Label = Quorvex.Engine.UI.Label;

/// <summary>The meta views' and the themes' examples on the shipped content, played headless.</summary>
public sealed class MetaAndThemeExampleTests : IDisposable
{
    private const float Step = 0.02f;

    private readonly string _data = EngineHost.CreateTemporaryDataFolder();
    private readonly MemoryLogSink _log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the switch's value from
    /// before the test turned it on.
    /// </summary>
    private readonly bool _logWasOn = Log.Enabled;
    private EngineHost? _host;
    private VirtualInput _input = new();

    public MetaAndThemeExampleTests()
    {
        Log.Enabled = true;
        Log.AddSink(_log);
        ThemesManager.Reset();
    }

    public void Dispose()
    {
        // The host is still null if Launch failed before creating it, hence the conditional call.
        _host?.Dispose();
        ThemesManager.Reset();
        Log.RemoveSink(_log);
        Log.Enabled = _logWasOn;
        Directory.Delete(_data, recursive: true);
    }

    private void Launch(string scene)
    {
        var db = ContentDatabase.Open(ShippedContent.Folder);
        _host = new EngineHost(new EngineOptions { Project = db.Project, Scenes = db, Content = db, DataFolder = _data });
        // Both backends are in place before Boot, so the scene starts with no real window or
        // device behind it.
        _host.Engine.Backends.Set<IRenderBackend>(new NullRenderBackend(540, 960));
        _input = new VirtualInput();
        _host.Engine.Backends.Set<IInputBackend>(_input);
        _host.Engine.GetSystem<InputSystem>();
        // A fixed seed before the boot makes the scene's use of this generator repeatable.
        Quorvex.Engine.Random.InitState(28);
        var boot = _host.Engine.Boot(scene);
        Frames(3);
        Assert.True(boot.Succeeded, boot.Error);
    }

    private void Frames(int count) => _host!.Frames(count, Step);

    private void Tap(Vector2 at)
    {
        // Press and release each get a frame of their own; without one between them, the press
        // would be gone before a frame ran.
        _input.PressPointerAt(at);
        Frames(1);
        _input.ReleasePointer();
        Frames(1);
    }

    private static T Find<T>() where T : class => EngineObject.FindFirstOfType<T>(includeInactive: true)!;

    /// <summary>The tab bar's seven tabs, 76 apart from x 42, at y 49.</summary>
    private static Vector2 TabAt(int index) => new(42f + (index * 76f), 49f);

    [Fact]
    public void MetaExample_EveryTabOpensItsPage_AndTheKeysTypeAWord()
    {
        Launch("MetaExample");
        var menu = Find<MetaExampleMenu>();
        Frames(20);
        Assert.Equal(1f, PercentBarView.Instance!.m_Group!.Alpha);
        Assert.Equal(3, PercentBarView.Instance.m_PlayerSlots!.Count);

        string[] pages = ["menu", "progression", "percent", "failure", "success", "keyboard", "hints"];
        for (var i = 0; i < pages.Length; i++)
        {
            Tap(TabAt(i));
            Frames(20);
            Assert.Equal(pages[i], menu.Page);
        }
        Assert.True(menu.hints!.ActiveInHierarchy);
        Assert.Equal(0f, VirtualKeyboardView.Instance!.m_Group!.Alpha);

        // Index 5 is the keyboard page, at x 42 + 5 × 76 = 422. The loop ended on the hints page,
        // so it has to be opened again.
        Tap(TabAt(5));
        Frames(20);
        // Keys of the first row sit 70 apart from x 59, at y 552.
        Tap(new Vector2(59f + 70f * 2f, 552f));
        // The tap before this hit x 59 + 140 = 199 and typed C; x 59 types A and x 129 types B.
        Tap(new Vector2(59f, 552f));
        Tap(new Vector2(59f + 70f * 1f, 552f));
        Assert.Equal("CAB", VirtualKeyboardView.Instance.m_Word);
        Assert.Equal("CAB", VirtualKeyboardView.Instance.m_InputField!.Text);

        Tap(TabAt(0));
        Frames(20);
        Assert.Equal("Level 3", MainMenuView.Instance!.m_LevelText!.Text);
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    [Fact]
    public void ThemeExample_SpaceChangesTheThemeOnTheNextFrame_AndTheHelpFollows()
    {
        Launch("ThemeExample");
        var help = EngineObject.FindAllOfType<Label>(includeInactive: true).Single(l => l.SceneObject.Name == "Help Text");
        Assert.Contains("Current theme: Autumn", help.Text);
        var ground = EngineObject.FindAllOfType<MeshRenderer>().Single(r => r.SceneObject.Name == "Ground");
        // Read before the key press, to show later that the ground's colour really changed.
        var before = ground.SharedMaterial!.Color;
        _input.PressKey(Key.Space);
        Frames(1);
        _input.ReleaseKey(Key.Space);
        var theme = ThemesManager.s_CurrentTheme!;
        Assert.NotEqual("Autumn", theme.Name);
        // The theme is already new after the first frame, but the ground's colour is checked only
        // after this second one.
        Frames(1);
        Assert.Equal(ThemesManager.GetColor("Ground"), ground.SharedMaterial!.Color);
        Assert.NotEqual(before, ground.SharedMaterial.Color);
        Assert.Contains("Current theme: " + theme.Name, help.Text);
        Assert.Equal(theme.m_Lighting.m_TopColor, RenderSettings.Skybox!.GetColor("_SkyColor1"));
        Assert.Empty(_log.Messages(LogLevel.Error));
    }
}
