using System.Reflection;
using Ostrel.Events;
using Quorvex.CachedCompoent;
using Quorvex.Engine;
using Quorvex.Engine.Audio;
using Quorvex.Engine.Input;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;
using Quorvex.ObjectPool;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Screens;

/// <summary>The device's local clock as the screens read it; tests set it.</summary>
public sealed class FakeLocalClock
{
    public DateTime Now { get; set; } = new(2026, 6, 1, 10, 0, 0);
}

/// <summary>
/// A headless run for the screens: a first scene with the framework services, a game manager, a coin manager
/// and a root canvas (sorting order 10) at 540 x 960, on frames of 1/64 s. The device clock is
/// <see cref="Clock"/>; the preferences live in <see cref="DataFolder"/>, which a second rig may share to play a
/// later launch. Objects built with <see cref="Build"/> go into the first scene under the root canvas.
/// </summary>
public sealed class ScreensRig : IDisposable
{
    public const float Step = 1f / 64f;
    public const int Width = 540;
    public const int Height = 960;

    private static readonly Func<DateTime> s_realNow = TimeManager.LocalNow;
    private readonly bool _ownsFolder;
    private readonly bool _logWasEnabled;

    public ScreensRig(Action<Transform>? build = null, string? dataFolder = null, FakeLocalClock? clock = null,
        bool testMode = false, bool recordVideo = false, bool withGameManager = true, bool withCoins = true,
        bool withRootCanvas = true, bool withPopups = false, bool withAudio = false, CodeSceneSource? scenes = null)
    {
        _logWasEnabled = Log.Enabled;
        Log.Enabled = true;
        Log.AddSink(Logged);
        Clock = clock ?? new FakeLocalClock();
        var c = Clock;
        TimeManager.LocalNow = () => c.Now;
        _ownsFolder = dataFolder is null;
        DataFolder = dataFolder ?? EngineHost.CreateTemporaryDataFolder();
        kui_Button.m_AudioButtonDown = null;
        kui_Button.m_AudioButtonUp = null;
        Host = new EngineHost(new EngineOptions
        {
            DataFolder = DataFolder,
            Scenes = scenes ?? new CodeSceneSource(),
            Project = new ProjectSettings { FixedStepSeconds = Step },
        });
        Host.Engine.Backends.Set<IRenderBackend>(new NullRenderBackend(Width, Height));
        Input = new VirtualInput();
        Host.Engine.Backends.Set<IInputBackend>(Input);
        Host.Engine.GetSystem<InputSystem>();
        Host.CodeScenes!.Add("Main", _ =>
        {
            if (testMode || recordVideo)
            {
                var board = new SceneObject("Test Manager");
                board.SetActive(false);
                var manager = board.AddComponent<KTestManager>();
                SetAuthored(manager, "_TestMode", true);
                SetAuthored(manager, "_RecordVideo", recordVideo);
                board.SetActive(true);
            }
            var systems = new SceneObject("Systems");
            systems.AddComponent<KEventsManager>();
            systems.AddComponent<CachedComponentManager>();
            systems.AddComponent<Quorvex.Scheduler.Scheduler>();
            systems.AddComponent<ObjectPool.ObjectPool>();
            if (withGameManager)
            {
                systems.AddComponent<KGameManager>();
            }
            if (withCoins)
            {
                systems.AddComponent<KCoinsManager>();
            }
            if (withAudio)
            {
                var template = SceneObject.CreateDetached("Audio Source");
                template.AddComponent<AudioSource>();
                var audio = new SceneObject("Audio").AddComponent<KAudioManager>();
                audio.mTemplateAudioSource = template;
                audio.m_MixerSoundFx = Mixer.FindGroup("SoundFx");
            }
            if (withPopups)
            {
                systems.AddComponent<KPopUpManager>().mPopupTemplate = PopupTemplate();
            }
            Transform parent;
            if (withRootCanvas)
            {
                var root = new SceneObject("Root Canvas");
                root.AddComponent<Canvas>().SortingOrder = RootOrder;
                root.AddComponent<KRootCanvas>();
                parent = root.Transform;
            }
            else
            {
                parent = new SceneObject("No Root").Transform;
            }
            build?.Invoke(parent);
        });
        Host.Engine.Boot();
        Host.Frame(Step);
    }

    public const int RootOrder = 10;

    /// <summary>The sound mixer of a rig with audio: master and "SoundFx", whose volume is exposed as "Volume".</summary>
    public AudioMixer Mixer { get; } = new()
    {
        Name = "Main",
        Groups = [new MixerGroupDefinition { Name = "Master" }, new MixerGroupDefinition { Name = "SoundFx", Parent = "Master" }],
        ExposedParameters = [new ExposedParameter { Name = "Volume", Group = "SoundFx" }],
    };

    public EngineHost Host { get; }

    public VirtualInput Input { get; }

    public FakeLocalClock Clock { get; }

    public string DataFolder { get; }

    public MemoryLogSink Logged { get; } = new();

    /// <summary>The errors logged, but for the missing button sounds: the rig ships none.</summary>
    public List<string> Errors => [.. Logged.Messages(LogLevel.Error).Where(e => e != kui_Button.c_NeedAssetMessage)];

    public List<string> Infos => [.. Logged.Messages(LogLevel.Info)];

    public void Frame() => Host.Frame(Step);

    public void Frames(int count) => Host.Frames(count, Step);

    /// <summary>Frames of 1/64 s for that many seconds (a multiple of 1/64).</summary>
    public void Run(float seconds) => Host.Frames((int)MathF.Round(seconds / Step), Step);

    public void Dispose()
    {
        Host.Dispose();
        Log.RemoveSink(Logged);
        Log.Enabled = _logWasEnabled;
        TimeManager.LocalNow = s_realNow;
        if (_ownsFolder)
        {
            try
            {
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Sets a private field the editor sets.</summary>
    public static void SetAuthored(object target, string field, object value)
        => target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.SetValue(target, value);

    /// <summary>A view object under <paramref name="parent"/>: a rectangle over the screen, its canvas and canvas group, built inactive.</summary>
    public static SceneObject ViewObject(string name, Transform parent)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(parent, keepWorldPlacement: false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        obj.AddComponent<Canvas>();
        obj.AddComponent<CanvasGroup>();
        return obj;
    }

    /// <summary>A child with a rectangle covering the pixels (x, y) to (x + w, y + h) of its parent.</summary>
    public static RectTransform Place(string name, Transform parent, float x = 0, float y = 0, float w = 100, float h = 100)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(parent, keepWorldPlacement: false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(w, h);
        return rect;
    }

    public static Label Label(string name, Transform parent) => Place(name, parent).SceneObject.AddComponent<Label>();

    /// <summary>An image, engine button and studio button, made while inactive so that all are there when created.</summary>
    public static kui_Button Button(string name, Transform parent, float x = 0, float y = 0, float w = 100, float h = 100)
    {
        var rect = Place(name, parent, x, y, w, h);
        var obj = rect.SceneObject;
        var wasActive = obj.ActiveSelf;
        obj.SetActive(false);
        obj.AddComponent<Image>();
        obj.AddComponent<Button>();
        var button = obj.AddComponent<kui_Button>();
        button.m_PlaySoundClick = false;
        obj.SetActive(wasActive);
        return button;
    }

    /// <summary>Fresh pointer data of the current event system, at a screen position.</summary>
    public static PointerEventData Pointer(float x = 10, float y = 10)
        => new(EventSystem.Current) { Position = new Vector2(x, y) };

    /// <summary>A press and release on the studio button, as the event system delivers them.</summary>
    public static void Tap(kui_Button button, PointerEventData? data = null)
    {
        data ??= Pointer();
        button.OnPointerDown(data);
        button.OnPointerUp(data);
        button.mOnClick.Invoke();
    }

    private static SceneObject PopupTemplate()
    {
        var root = SceneObject.CreateDetached("Popup");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var popup = root.AddComponent<KPopup>();
        popup.mTxtContent = Detached("Message", root.Transform).AddComponent<Label>();
        SceneObject PopupButton(string name)
        {
            var obj = Detached(name, root.Transform);
            obj.AddComponent<Image>();
            obj.AddComponent<Button>();
            obj.AddComponent<kui_Button>().m_PlaySoundClick = false;
            Detached("Label", obj.Transform).AddComponent<Label>();
            return obj;
        }
        popup.mBtn1 = PopupButton("Yes");
        popup.mBtn2 = PopupButton("No");
        popup.mBtn3 = PopupButton("Cancel");
        return root;
    }

    private static SceneObject Detached(string name, Transform parent)
    {
        var obj = SceneObject.CreateDetached(name);
        obj.AddComponent<RectTransform>().SetParent(parent, keepWorldPlacement: false);
        return obj;
    }
}
