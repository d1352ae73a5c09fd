using Ostrel.Data.BinaryPrefs;
using Ostrel.Events;
using Quorvex.Engine;

namespace Ostrel;

/// <summary>
/// Runs the publisher's start-up routines once per engine run, as soon as the first scene has loaded and its
/// objects have been created (before they start): the preference store begins saving on focus loss and quit,
/// and the timer registry makes its "TimeKeeper". Attach it before the first scene loads with
/// <c>engine.GetSystem&lt;PublisherStartup&gt;()</c>; attached later, it runs at once.
/// </summary>
public sealed class PublisherStartup : EngineSystem
{
    private Action<Scene, SceneLoadMode>? _onLoaded;

    /// <summary>Whether the routines have run in this engine.</summary>
    public bool HasRun { get; private set; }

    protected override void OnAttached(FrameSchedule schedule)
    {
        if (Engine.Scenes.OpenScenes.Any(scene => scene.BuildIndex >= 0 && scene.IsLoaded))
        {
            Run();
            return;
        }
        _onLoaded = (_, _) => Run();
        Engine.Scenes.Loaded += _onLoaded;
    }

    private void Run()
    {
        if (HasRun)
        {
            return;
        }
        HasRun = true;
        if (_onLoaded is not null)
        {
            Engine.Scenes.Loaded -= _onLoaded;
            _onLoaded = null;
        }
        BinaryPrefs.RunOnStart();
        TimeManager.Init();
    }
}
