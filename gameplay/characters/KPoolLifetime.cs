using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>
/// Gives its object back to the object pool a set game time after <see cref="Restart"/>. The pool's own timed
/// return runs only for an instance it hands out again, never for one it has just made, so an effect taken
/// from the pool that must go back every time carries this instead.
/// </summary>
public class KPoolLifetime : Behaviour
{
    private float _returnAt = float.PositiveInfinity;

    /// <summary>The object goes back <paramref name="seconds"/> of game time from now.</summary>
    public void Restart(float seconds) => _returnAt = Time.Seconds + seconds;

    protected override void Update()
    {
        if (Time.Seconds < _returnAt)
        {
            return;
        }
        _returnAt = float.PositiveInfinity;
        Quorvex.ObjectPool.ObjectPool.Destroy(SceneObject);
    }
}
