using BenchmarkDotNet.Attributes;
using Quorvex.Engine;
using Quorvex.Engine.Audio;
using Quorvex.Engine.Content;
using Quorvex.Engine.Physics;
using Quorvex.Engine.Rendering;
using Quorvex.Vandrel;

namespace Quorvex.Bench;

/// <summary>
/// Forty traps of the shipped templates on flat ground (14 rotating with their occasional sound, 13 hammers and
/// 13 rolling stones with their sound sources and hit-trigger volumes), ticking. One call is one whole frame
/// without drawing; 0 is the same scene without traps. Goal: under 40 µs and no allocation a frame.
/// </summary>
[MemoryDiagnoser]
public class TrapFrameBenchmarks
{
    private EngineHost? _host;

    [Params(0, 40)]
    public int Traps;

    /// <summary>"mixed" is the goal; one kind alone shows where the time goes.</summary>
    [Params("mixed", "TrapRotate", "TrapHammer", "TrapRollingStone")]
    public string Kind = "mixed";

    /// <summary>"recorded" mixes every block into the headless recorder; "silent" is an output nobody hears.</summary>
    [Params("recorded", "silent")]
    public string Output = "recorded";

    [GlobalSetup]
    public void Setup()
    {
        var db = ContentDatabase.Open(LocomotionBench.ContentFolder);
        var scenes = new CodeSceneSource();
        scenes.Add("Main", _ => Scene(Traps, Kind));
        _host = new EngineHost(new EngineOptions { Project = db.Project, Scenes = scenes, Content = db, DataFolder = EngineHost.CreateTemporaryDataFolder() });
        _host.Engine.Backends.Set<IRenderBackend>(new NullRenderBackend(540, 960));
        if (Output == "silent")
        {
            _host.Engine.Backends.Set<IAudioOutput>(new NullAudioOutput { HistoryFrames = 0 });
        }
        _host.Engine.Boot("Main");
        // Warm-up: every hammer and stone loops several times and every rotating trap sounds at least once.
        _host.Frames(60 * 40);
        if (SceneObject.FindAllOfType<KTrapPush>().Any(t => t.m_Seq is null) || SceneObject.FindAllOfType<KTrapRotate>().Any(t => t.m_TimePlaySound == 0f))
        {
            throw new InvalidOperationException("Not every trap is running.");
        }
    }

    private static SceneObject Scene(int traps, string kind)
    {
        var systems = LocomotionBench.Systems();
        systems.AddComponent<KLevelSceneParam>();
        systems.AddComponent<Quorvex.ObjectPool.ObjectPool>();
        var audio = new SceneObject("Audio").AddComponent<KAudioManager>();
        audio.mTemplateAudioSource = Template.Load("UiAudioSource")!.Root;
        audio.m_MixerSoundFx = (Engine.Engine.Current.Content!.LoadAsset("audio/Main") as AudioMixer)!.FindGroup("SoundFx");
        var ground = new SceneObject("Ground") { Layer = 6 };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(120f, 1f, 120f);
        string[] kinds = ["TrapRotate", "TrapHammer", "TrapRollingStone"];
        for (var i = 0; i < traps; i++)
        {
            var at = new Vector3(-45f + (10f * (i % 8)), 0f, -25f + (10f * (i / 8)));
            EngineObject.Instantiate(Template.Load(kind == "mixed" ? kinds[i % 3] : kind)!, at, Quaternion.Identity);
        }
        return systems;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Description = "One frame of forty traps (rotating, hammers, rolling stones) without drawing")]
    public void Frame() => _host!.Frame();
}
