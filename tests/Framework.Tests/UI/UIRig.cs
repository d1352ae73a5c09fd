using Quorvex.CachedCompoent;
using Quorvex.Engine;
using Quorvex.Engine.Audio;
using Quorvex.Engine.Input;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;

namespace Quorvex.Framework.Tests.UI;

using Quorvex.ObjectPool;
using Quorvex.Scheduler;

/// <summary>Resources by name, as content gives them.</summary>
internal sealed class ResourceShelf : IContentSource
{
    public Dictionary<string, Template> Templates { get; } = [];

    public Template? LoadTemplate(string name) => null;

    public DataAsset? LoadAsset(string path) => null;

    public object? LoadResource(string name, Type type)
    {
        if (!Templates.TryGetValue(name, out var template))
        {
            return null;
        }
        return type.IsInstanceOfType(template.Root) ? template.Root : template.Root.GetComponent(type);
    }
}

/// <summary>A screen that keeps the vertices of the UI it was last given.</summary>
internal sealed class OverlayCapture(int width, int height) : IRenderBackend
{
    public int ScreenWidth => width;

    public int ScreenHeight => height;

    public OverlayDrawList.Vertex[] LastVertices { get; private set; } = [];

    public void Render(RenderView view)
    {
    }

    public void DrawOverlay(OverlayDrawList list) => LastVertices = list.Vertices.ToArray();

    public bool ReadPixels(RenderTexture source, Texture2D destination) => false;

    public Texture2D? CaptureScreen() => null;
}

/// <summary>
/// A headless run whose first scene holds the framework services (events hub, component cache, scheduler,
/// object pool) and, with sounds, an audio manager whose sources play under the main camera, with the button
/// sounds "ButtonDownAudio" (clip "Down") and "ButtonUpAudio" (clip "Up") as resources. The screen is 540 x 960
/// and the pointer is scripted. UI placed with <see cref="Place"/> covers the pixels it names under a canvas of
/// scale 1. Frames are 1/64 s, exact in binary, unless a test gives its own.
/// </summary>
internal sealed class UIRig : IDisposable
{
    public const float Step = 1f / 64f;
    public const int Width = 540;
    public const int Height = 960;

    private readonly bool _logWasEnabled;

    private UIRig(EngineHost host, VirtualInput input, OverlayCapture screen, ResourceShelf resources, MemoryLogSink log, bool logWasEnabled)
    {
        Host = host;
        Input = input;
        Screen = screen;
        Resources = resources;
        Log = log;
        _logWasEnabled = logWasEnabled;
    }

    public EngineHost Host { get; }

    public VirtualInput Input { get; }

    public OverlayCapture Screen { get; }

    public ResourceShelf Resources { get; }

    public MemoryLogSink Log { get; }

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    /// <summary>What handlers, callbacks and actions threw.</summary>
    public IEnumerable<string> Exceptions => Log.Entries.Where(e => e.Exception is not null).Select(e => e.Message);

    /// <param name="build">Builds the rest of the first scene.</param>
    /// <param name="sounds">Adds the audio manager, a listener, the main camera and the button sounds.</param>
    /// <param name="resources">Changes the resources before the scene is built (remove a sound, add one).</param>
    public static UIRig Start(Action? build = null, bool sounds = false, Action<ResourceShelf>? resources = null)
    {
        var log = new MemoryLogSink();
        var logWasEnabled = Quorvex.Engine.Log.Enabled;
        Quorvex.Engine.Log.Enabled = true;
        Quorvex.Engine.Log.AddSink(log);

        // Shared by every button of a run; a sound of an earlier run is no sound of this one.
        kui_Button.m_AudioButtonDown = null;
        kui_Button.m_AudioButtonUp = null;

        var shelf = new ResourceShelf();
        SceneObject? sourceTemplate = null;
        if (sounds)
        {
            sourceTemplate = SceneObject.CreateDetached("AudioSource");
            sourceTemplate.AddComponent<AudioSource>();
            shelf.Templates[kui_Button.c_ButtonDownAudio] = SoundTemplate(kui_Button.c_ButtonDownAudio, "Down");
            shelf.Templates[kui_Button.c_ButtonUpAudio] = SoundTemplate(kui_Button.c_ButtonUpAudio, "Up");
        }
        resources?.Invoke(shelf);

        var host = new EngineHost(new EngineOptions
        {
            DataFolder = EngineHost.CreateTemporaryDataFolder(),
            Scenes = new CodeSceneSource(),
            Content = shelf,
            Project = new ProjectSettings { FixedStepSeconds = Step },
        });
        var screen = new OverlayCapture(Width, Height);
        host.Engine.Backends.Set<IRenderBackend>(screen);
        var input = new VirtualInput();
        host.Engine.Backends.Set<IInputBackend>(input);
        host.Engine.GetSystem<InputSystem>();
        host.CodeScenes!.Add("Main", _ =>
        {
            var systems = new SceneObject("Systems");
            systems.AddComponent<KEventsManager>();
            systems.AddComponent<CachedComponentManager>();
            systems.AddComponent<Scheduler>();
            systems.AddComponent<ObjectPool>();
            if (sourceTemplate is not null)
            {
                var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
                camera.AddComponent<Camera>();
                camera.AddComponent<AudioListener>();
                var manager = new SceneObject("Audio").AddComponent<KAudioManager>();
                manager.mTemplateAudioSource = sourceTemplate;
            }
            build?.Invoke();
        });
        host.Engine.Boot();
        host.Frame(Step);
        return new UIRig(host, input, screen, shelf, log, logWasEnabled);
    }

    /// <summary>A sound definition on a template: one second of one clip.</summary>
    public static Template SoundTemplate(string name, string clipName)
    {
        var root = SceneObject.CreateDetached(name);
        var definition = root.AddComponent<KAudioParam>();
        var samples = new float[AudioSystem.SampleRate];
        Array.Fill(samples, 0.25f);
        definition.m_ArrAudioClip = [AudioClip.Create(clipName, samples, 1, AudioSystem.SampleRate)];
        definition.mLen = 1;
        return new Template(root);
    }

    /// <summary>The clips of the sources playing under the main camera, oldest play first.</summary>
    public static List<string> PlayingClips()
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            return [];
        }
        return camera.Transform.Children
            .Select(c => c.SceneObject.GetComponent<AudioSource>())
            .Where(s => s is { IsPlaying: true })
            .Select(s => s!.Clip!.Name)
            .ToList();
    }

    public static Canvas MakeCanvas(string name, int sortingOrder = 0)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An object under <paramref name="parent"/> covering the pixels (x, y) to (x + w, y + h) of its parent's rectangle.</summary>
    public static RectTransform Place(string name, Transform parent, float x, float y, float w, float h, bool active = true)
    {
        var obj = new SceneObject(name);
        if (!active)
        {
            obj.SetActive(false);
        }
        var rt = obj.AddComponent<RectTransform>();
        rt.SetParent(parent, keepWorldPlacement: false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>An object stretched over the whole of its parent.</summary>
    public static RectTransform Stretch(string name, Transform parent, bool active = true)
    {
        var rt = Place(name, parent, 0, 0, 0, 0, active);
        rt.AnchorMax = Vector2.One;
        return rt;
    }

    /// <summary>A button (image, engine button, studio button) with a label child.</summary>
    public static kui_Button Button(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = Place(name, parent, x, y, w, h, active: false);
        rt.SceneObject.AddComponent<Image>();
        rt.SceneObject.AddComponent<Button>();
        var button = rt.SceneObject.AddComponent<kui_Button>();
        Stretch("Label", rt).SceneObject.AddComponent<Label>();
        rt.SceneObject.SetActive(true);
        return button;
    }

    public void Frame(float delta = Step) => Host.Frame(delta);

    public void Frames(int count) => Host.Frames(count, Step);

    /// <summary>Runs frames of 1/64 s for that many seconds (a multiple of 1/64).</summary>
    public void Run(float seconds) => Host.Frames((int)MathF.Round(seconds / Step), Step);

    public void Press(float x, float y)
    {
        Input.PressPointerAt(new Vector2(x, y));
        Frame();
    }

    public void Release()
    {
        Input.ReleasePointer();
        Frame();
    }

    public void Tap(float x, float y)
    {
        Press(x, y);
        Release();
    }

    public void Dispose()
    {
        Host.Dispose();
        Quorvex.Engine.Log.RemoveSink(Log);
        Quorvex.Engine.Log.Enabled = _logWasEnabled;
    }
}
