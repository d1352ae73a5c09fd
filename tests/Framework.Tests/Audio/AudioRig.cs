using Quorvex.Engine;
using Quorvex.Engine.Audio;
using Quorvex.Framework.Tests.Services;

namespace Quorvex.Framework.Tests.Audio;

using Quorvex.CachedCompoent;
using Quorvex.ObjectPool;

/// <summary>Resources by name, as content would give them, counting the loads.</summary>
public sealed class ResourceBag : IContentSource
{
    public Dictionary<string, Template> Templates { get; } = [];

    public Dictionary<string, int> Loads { get; } = [];

    public Template? LoadTemplate(string name) => Templates.GetValueOrDefault(name);

    public DataAsset? LoadAsset(string path) => null;

    public object? LoadResource(string name, Type type)
    {
        Loads[name] = Loads.GetValueOrDefault(name) + 1;
        if (!Templates.TryGetValue(name, out var template))
        {
            return null;
        }
        return type.IsInstanceOfType(template.Root) ? template.Root : template.Root.GetComponent(type);
    }
}

/// <summary>
/// A first scene with the core services, an audio manager whose default source template routes to the "SFX" group
/// of a mixer that exposes that group's volume as "Volume", a listener at the origin and a main camera.
/// </summary>
public sealed class AudioRig : IDisposable
{
    private AudioRig(EngineHost host, AudioMixer mixer, SceneObject sourceTemplate, ResourceBag resources)
    {
        Host = host;
        Mixer = mixer;
        SourceTemplate = sourceTemplate;
        Resources = resources;
    }

    public EngineHost Host { get; }
    public AudioMixer Mixer { get; }
    public AudioMixerGroup Sfx => Mixer.FindGroup("SFX")!;
    public SceneObject SourceTemplate { get; }
    public ResourceBag Resources { get; }
    public KAudioManager Manager => KAudioManager.s_Instance;

    public NullAudioOutput Output => (NullAudioOutput)Host.Engine.GetSystem<AudioSystem>().Output;

    /// <param name="spatialBlend">Of the default source template: 0 plain 2D, 1 placed in the world.</param>
    public static AudioRig Start(float spatialBlend = 0f, Action<Scene>? more = null)
    {
        var mixer = new AudioMixer
        {
            Name = "Mixer",
            Groups = [new MixerGroupDefinition { Name = "Master" }, new MixerGroupDefinition { Name = "SFX", Parent = "Master" }],
            ExposedParameters = [new ExposedParameter { Name = "Volume", Group = "SFX" }],
        };
        var template = SceneObject.CreateDetached("AudioSource");
        var source = template.AddComponent<AudioSource>();
        source.SpatialBlend = spatialBlend;
        source.MinDistance = 1f;
        source.MaxDistance = 1000f;
        var resources = new ResourceBag();
        var host = Launch.Start(Launch.NewFolder(), scene =>
        {
            var systems = new SceneObject("Systems");
            systems.AddComponent<KEventsManager>();
            systems.AddComponent<CachedComponentManager>();
            systems.AddComponent<Quorvex.Scheduler.Scheduler>();
            systems.AddComponent<ObjectPool>();
            var audio = new SceneObject("Audio");
            var manager = audio.AddComponent<KAudioManager>();
            manager.mTemplateAudioSource = template;
            manager.m_MixerSoundFx = mixer.FindGroup("SFX");
            new SceneObject("Listener").AddComponent<AudioListener>();
            var camera = new SceneObject("Camera") { Tag = "MainCamera" };
            camera.AddComponent<Quorvex.Engine.Rendering.Camera>();
            camera.Transform.Position = new Vector3(0f, 0f, -10f);
            more?.Invoke(scene);
        }, content: resources);
        return new AudioRig(host, mixer, template, resources);
    }

    /// <summary>A clip of one constant level (exact gains in the output).</summary>
    public static AudioClip Level(float seconds, float value = 0.5f, string name = "Level")
    {
        var samples = new float[(int)(seconds * AudioSystem.SampleRate)];
        Array.Fill(samples, value);
        return AudioClip.Create(name, samples, 1, AudioSystem.SampleRate);
    }

    /// <summary>A definition on a new object of the first scene (or on a detached template object).</summary>
    public static KAudioParam Definition(string name, AudioClip[] clips, bool inScene = true, Action<KAudioParam>? set = null)
    {
        var obj = inScene ? new SceneObject(name) : SceneObject.CreateDetached(name);
        var definition = obj.AddComponent<KAudioParam>();
        definition.m_ArrAudioClip = clips;
        definition.mLen = clips.Length;
        set?.Invoke(definition);
        return definition;
    }

    public static KAudioTrack Track(KAudioTrack.IF_PREV_PLAYING rule, float volume = 1f)
    {
        var track = new SceneObject("Track").AddComponent<KAudioTrack>();
        track.m_If_Prev_Playing = rule;
        track.m_Volume = volume;
        return track;
    }

    /// <summary>Runs frames of 1/64 s for that many seconds (a multiple of 1/64).</summary>
    public void Run(float seconds) => Host.Frames((int)MathF.Round(seconds * 64f), Launch.Step);

    /// <summary>Peak of each channel over the last <paramref name="seconds"/> mixed.</summary>
    public (float Left, float Right) Peak(float seconds)
    {
        var recent = Output.Recent((int)(seconds * AudioSystem.SampleRate));
        float left = 0f, right = 0f;
        for (var i = 0; i + 1 < recent.Length; i += 2)
        {
            left = MathF.Max(left, MathF.Abs(recent[i]));
            right = MathF.Max(right, MathF.Abs(recent[i + 1]));
        }
        return (left, right);
    }

    /// <summary>Source objects the pool has handed out and not had back.</summary>
    public int SourcesOut() => Manager.mTrans.Children.Count(c => c.SceneObject.ActiveSelf && c.SceneObject.GetComponent<KAudioSource>() is not null);

    public void Dispose() => Host.Dispose();
}
