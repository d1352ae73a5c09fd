/*
 * Runs the engine headless for the theme tests, with the theme manager and themes served from a
 * dictionary instead of files. The rig resets the static theme state, fills the dictionary, boots
 * a scene made by the caller's build action and runs one frame, so a test starts with its theme
 * applied. Disposing it ends the host first, then restores the theme statics and the log for the
 * next test.
 */
using Ostrel.LevelDesign;
using Quorvex.Engine;
using Quorvex.Engine.Rendering;

namespace Quorvex.Publisher.Tests.Themes;

/// <summary>Resources held in memory, by name; folders list their resources ordered by name, as content does.</summary>
internal sealed class MemoryContent : IContentSource
{
    public readonly Dictionary<string, object> Resources = new(StringComparer.Ordinal);

    public Template? LoadTemplate(string name) => null;

    public DataAsset? LoadAsset(string path) => null;

    /// <summary>
    /// A resource of the wrong type is answered with null, just like an unknown name.
    /// </summary>
    public object? LoadResource(string name, Type type) => Resources.TryGetValue(name, out var found) && type.IsInstanceOfType(found) ? found : null;

    /// <summary>
    /// The slash is added so that a folder does not match another whose name merely starts the
    /// same. Ordinal order puts theme A before B in whatever order they were added.
    /// </summary>
    public IReadOnlyList<object> LoadAllResources(string folder, Type type) =>
        [.. Resources.Where(r => r.Key.StartsWith(folder + "/", StringComparison.Ordinal) && type.IsInstanceOfType(r.Value)).OrderBy(r => r.Key, StringComparer.Ordinal).Select(r => r.Value)];
}

/// <summary>
/// A headless run with a theme manager and themes in memory, a sky material, a captured log and fresh theme
/// statics. Themes are named by their resource names.
/// </summary>
internal sealed class ThemeRig : IDisposable
{
    public const float Step = 1f / 64f;

    private readonly bool _logWasEnabled;

    public ThemeRig(ThemesManager? manager, IEnumerable<Theme>? themes = null, Action? build = null)
    {
        // Theme state is static and outlives a host, so it is cleared before anything is loaded.
        ThemesManager.Reset();
        _logWasEnabled = Log.Enabled;
        Log.Enabled = true;
        Log.AddSink(LogSink);
        // Without a manager the resource is simply absent from the content.
        if (manager is not null)
        {
            Content.Resources[ThemesManager.c_ResourceName] = manager;
        }
        foreach (var theme in themes ?? [])
        {
            Content.Resources[ThemesManager.c_ThemesFolder + "/" + theme.Name] = theme;
        }
        Host = new EngineHost(new EngineOptions
        {
            DataFolder = DataFolder,
            Scenes = new CodeSceneSource(),
            Content = Content,
            Project = new ProjectSettings { FixedStepSeconds = Step },
        });
        Host.Engine.Backends.Set<IRenderBackend>(new NullRenderBackend(540, 960));
        RenderSettings.Skybox = Sky;
        // The action runs while the host boots, inside this constructor, so objects it makes exist
        // when the constructor returns.
        Host.CodeScenes!.Add("Main", _ => build?.Invoke());
        Random.InitState(1234);
        Host.Engine.Boot();
        Host.Frame(Step);
    }

    public string DataFolder { get; } = EngineHost.CreateTemporaryDataFolder();

    public MemoryContent Content { get; } = new();

    public Material Sky { get; } = new("Sky", "Sky");

    public EngineHost Host { get; }

    public MemoryLogSink LogSink { get; } = new();

    public IEnumerable<string> Errors => LogSink.Messages(LogLevel.Error);

    public void Frame() => Host.Frame(Step);

    public static ThemesManager Manager(params string[] tags)
    {
        var manager = new ThemesManager { Name = ThemesManager.c_ResourceName };
        manager.m_AllTags.AddRange(tags);
        return manager;
    }

    public static Theme Theme(string name, Color top, params (string Tag, Color Color)[] entries)
    {
        var theme = new Theme { Name = name };
        theme.m_Lighting.m_TopColor = top;
        // The horizon is derived from the top colour, so themes with different tops differ there
        // too.
        theme.m_Lighting.m_HorizonColor = top * 0.5f;
        theme.m_Lighting.m_BottomColor = new Color(0.1f, 0.1f, 0.1f);
        foreach (var (tag, color) in entries)
        {
            theme.m_Tags.Add(new ThemeTag(tag) { m_MainColor = color });
        }
        return theme;
    }

    public void Dispose()
    {
        // The host goes first so that whatever runs or logs while it shuts down still finds the
        // theme state and the sink in place.
        Host.Dispose();
        ThemesManager.Reset();
        Log.RemoveSink(LogSink);
        Log.Enabled = _logWasEnabled;
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder harms nothing.
        }
    }
}
