namespace Quorvex.Engine.Cameras;

/// <summary>The enabled virtual cameras of an engine, and which of them leads.</summary>
public sealed class VirtualCameras : EngineSystem
{
    private readonly List<VirtualCamera> _enabled = [];
    private long _stamps;

    public IReadOnlyList<VirtualCamera> Enabled => _enabled;

    protected override void OnAttached(FrameSchedule schedule)
    {
        // The brains ask for the leader in their LateUpdate; nothing runs on its own.
    }

    internal void Add(VirtualCamera camera)
    {
        if (!_enabled.Contains(camera))
        {
            _enabled.Add(camera);
        }
        Restamp(camera);
    }

    internal void Remove(VirtualCamera camera) => _enabled.Remove(camera);

    /// <summary>
    /// The enabled camera with the highest priority; ties go to the one whose priority was given (changed)
    /// or which was enabled most recently. Null when none is enabled.
    /// </summary>
    public VirtualCamera? Leader()
    {
        VirtualCamera? best = null;
        for (var i = 0; i < _enabled.Count; i++)
        {
            var camera = _enabled[i];
            if (camera.Priority != camera.StampedPriority)
            {
                Restamp(camera);
            }
        }
        for (var i = 0; i < _enabled.Count; i++)
        {
            var camera = _enabled[i];
            if (!camera.IsActiveAndEnabled)
            {
                continue;
            }
            if (best is null || camera.Priority > best.Priority || (camera.Priority == best.Priority && camera.Stamp > best.Stamp))
            {
                best = camera;
            }
        }
        return best;
    }

    private void Restamp(VirtualCamera camera)
    {
        camera.StampedPriority = camera.Priority;
        camera.Stamp = ++_stamps;
    }
}
