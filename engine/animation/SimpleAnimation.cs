namespace Quorvex.Engine.Animation;

/// <summary>
/// Plays one clip at a time, chosen by name, on an object that needs no state machine (a door, a spinning
/// pickup). The clip's curves drive the objects below this one and its events go to this object, as with
/// an <see cref="Animator"/>; the clip's <see cref="AnimationClip.Loop"/> flag decides whether it repeats.
/// A clip that does not loop holds its last pose and stops playing.
/// </summary>
public sealed class SimpleAnimation : Behaviour
{
    public List<AnimationClip> Clips = [];

    /// <summary>The clip played when the component is first enabled; none leaves it idle.</summary>
    public AnimationClip? DefaultClip;

    public bool PlayAutomatically = true;
    public float Speed = 1f;

    private readonly PoseBuffer _pose = new();
    private readonly Dictionary<AnimationClip, int[]> _bindings = [];
    private AnimationClip? _playing;
    private int[] _targets = [];
    private float _time;
    private bool _started;
    private AnimationSystem? _system;

    public bool IsPlaying => _playing is not null;

    public bool IsPlayingClip(string name) => _playing is not null && _playing.Name == name;

    /// <summary>Playback position of the playing clip in cycles.</summary>
    public float NormalizedTime => _time;

    /// <summary>Starts the clip of that name from its beginning; an unknown name logs a warning and changes nothing.</summary>
    public bool Play(string name)
    {
        foreach (var clip in Clips)
        {
            if (clip.IsAlive() && clip.Name == name)
            {
                Play(clip);
                return true;
            }
        }
        if (DefaultClip.IsAlive() && DefaultClip.Name == name)
        {
            Play(DefaultClip);
            return true;
        }
        Log.Warning($"'{SceneObject.Path}' has no animation clip named '{name}'.", this);
        return false;
    }

    public void Stop() => _playing = null;

    protected internal override void OnEnable()
    {
        _system = Engine.Current.GetSystem<AnimationSystem>();
        _system.Register(this);
        if (!_started)
        {
            _started = true;
            if (PlayAutomatically && DefaultClip.IsAlive())
            {
                Play(DefaultClip);
            }
        }
    }

    protected internal override void OnDisable() => _system?.Unregister(this);

    private void Play(AnimationClip clip)
    {
        if (!_bindings.TryGetValue(clip, out var targets))
        {
            targets = _pose.BindClip(Transform, clip, this);
            _bindings[clip] = targets;
        }
        _playing = clip;
        _targets = targets;
        _time = 0f;
        // The first pose shows at once, not one evaluation late.
        Sample();
    }

    internal void Evaluate(float deltaSeconds)
    {
        var clip = _playing;
        if (clip is null)
        {
            return;
        }
        var compiled = clip.Compiled;
        var length = compiled.LengthSeconds > 0f ? compiled.LengthSeconds : 1f;
        var previous = _time;
        _time += deltaSeconds * MathF.Max(0f, Speed) / length;
        if (!ClipEvents.Fire(compiled, previous, _time, clip.Loop, this) || !ReferenceEquals(clip, _playing))
        {
            return;
        }
        Sample();
        if (!clip.Loop && _time >= 1f)
        {
            _playing = null;
        }
    }

    private void Sample()
    {
        var compiled = _playing!.Compiled;
        var seconds = Animator.ClipSeconds(_time, _playing.Loop, compiled.LengthSeconds);
        _pose.BeginFrame();
        _pose.BeginLayer();
        for (var c = 0; c < compiled.Curves.Length; c++)
        {
            if (_targets[c] >= 0)
            {
                _pose.Add(_targets[c], compiled.Curves[c].Sample(seconds), 1f);
            }
        }
        _pose.EndLayer(1f);
        _pose.Apply();
    }
}
