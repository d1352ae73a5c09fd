using Quorvex.CachedCompoent;
using Quorvex.Engine;
using Quorvex.Engine.Rendering;

namespace Quorvex.Vandrel;

/// <summary>
/// When the character's health reaches zero, takes a burst of particles from the object pool, places it at the
/// character (raised by <see cref="m_Offset"/>), colours it <see cref="m_BurstColor"/> and plays it once; the
/// burst gives itself back to the pool when its particles are gone (<see cref="KReturnWhenParticlesDone"/>).
/// </summary>
public class KDeathBurst : Behaviour
{
    public const string c_NoTemplateMessage = "KDeathBurst: m_BurstTemplate NULL, no burst";

    /// <summary>A template whose root carries the particle system and a <see cref="KReturnWhenParticlesDone"/>.</summary>
    public Template? m_BurstTemplate;

    public Color m_BurstColor = new(1f, 1f, 1f);

    public Vector3 m_Offset = new(0f, 1f, 0f);

    /// <summary>The health whose end bursts; none means the first one on this object or above it.</summary>
    public KHealthAttribute? m_Health;

    /// <summary>The burst last played, while the pool has not taken it back.</summary>
    [NotAuthored]
    public SceneObject? m_LastBurst;

    private MinMaxGradient? _color;
    private Action? _onReachZero;
    private KHealthAttribute? _listened;

    protected override void Start()
    {
        _color = new MinMaxGradient(m_BurstColor);
        if (!m_Health.IsAlive())
        {
            m_Health = GetComponentInParent<KHealthAttribute>();
        }
        if (m_Health.IsAlive())
        {
            _onReachZero ??= Burst;
            _listened = m_Health;
            _listened.m_OnReachZero += _onReachZero;
        }
    }

    /// <summary>Plays one burst at the character now.</summary>
    public void Burst()
    {
        if (!m_BurstTemplate.IsAlive())
        {
            Log.Error(c_NoTemplateMessage, this);
            return;
        }
        var burst = Quorvex.ObjectPool.ObjectPool.Instantiate(m_BurstTemplate, true, 0f);
        if (!burst.IsAlive())
        {
            return;
        }
        burst.Transform.Position = Transform.Position + m_Offset;
        m_LastBurst = burst;
        var particles = burst.GetCachedComponent<ParticleSystem>();
        if (particles is null)
        {
            return;
        }
        if (_color is not null)
        {
            particles.Main.StartColor = _color;
        }
        particles.Stop(clear: true);
        particles.Play();
    }

    protected override void OnDestroy()
    {
        if (_onReachZero is not null && _listened.IsAlive())
        {
            _listened.m_OnReachZero -= _onReachZero;
        }
        _listened = null;
    }
}
