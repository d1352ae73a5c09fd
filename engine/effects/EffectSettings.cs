using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.Effects;

/// <summary>
/// The settings of an effect object: one visibility switch for every particle system and trail below it
/// (inactive children included). Switched on, particles start afresh and trails start again from where
/// the effect now is (a pooled effect does not streak from its last place); switched off, particles and
/// trail points vanish at once and nothing is emitted or drawn. While visible, the effect travels along its
/// forward at <see cref="TravelSpeed"/>.
/// </summary>
public sealed class EffectSettings : Behaviour
{
    /// <summary>The state the effect takes when it starts, unless it was switched before.</summary>
    public bool VisibleOnStart = true;

    /// <summary>Units per second along the object's forward while visible; 0 keeps the effect where it is.</summary>
    public float TravelSpeed;

    private bool _visible = true;
    private bool _switched;

    // Filled afresh by each switch, so that switching allocates nothing once they have grown.
    private readonly List<ParticleSystem> _particles = [];
    private readonly List<TrailRenderer> _trails = [];

    public bool Visible
    {
        get => _visible;
        set
        {
            _switched = true;
            _visible = value;
            Apply(value);
        }
    }

    protected internal override void Start()
    {
        if (!_switched)
        {
            Visible = VisibleOnStart;
        }
    }

    protected internal override void Update()
    {
        if (_visible && TravelSpeed != 0f)
        {
            var t = Transform;
            t.Position += Vector3.Transform(Vector3.UnitZ, t.Rotation) * (TravelSpeed * Time.DeltaSeconds);
        }
    }

    private void Apply(bool visible)
    {
        _particles.Clear();
        SceneObject.GetComponentsInChildren(_particles, includeInactive: true);
        foreach (var particles in _particles)
        {
            if (visible)
            {
                particles.Enabled = true;
                particles.Clear();
                particles.Play();
            }
            else
            {
                particles.Stop(clear: true);
                particles.Enabled = false;
            }
        }
        _particles.Clear();
        _trails.Clear();
        SceneObject.GetComponentsInChildren(_trails, includeInactive: true);
        foreach (var trail in _trails)
        {
            trail.Clear();
            trail.Emitting = visible;
            trail.Enabled = visible;
        }
        _trails.Clear();
    }
}
