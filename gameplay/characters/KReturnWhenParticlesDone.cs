using Quorvex.Engine;
using Quorvex.Engine.Rendering;

namespace Quorvex.Vandrel;

/// <summary>
/// On a pooled one-shot effect: once its particle system has played and its last particle is gone, gives the
/// object back to the object pool. Each time the object is switched on it waits for a new play.
/// </summary>
public class KReturnWhenParticlesDone : Behaviour
{
    private ParticleSystem? _particles;
    private bool _seenAlive;

    protected override void Awake() => _particles = GetComponent<ParticleSystem>();

    protected override void OnEnable() => _seenAlive = false;

    protected override void Update()
    {
        if (_particles is null)
        {
            return;
        }
        if (_particles.IsAlive())
        {
            _seenAlive = true;
            return;
        }
        if (_seenAlive)
        {
            _seenAlive = false;
            Quorvex.ObjectPool.ObjectPool.Destroy(SceneObject);
        }
    }
}
