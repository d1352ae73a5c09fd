using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>A decoration that spins by <see cref="eulerAngles"/> times <see cref="speed"/> degrees per second about its own axes; it ignores the pause.</summary>
public class Rotate : Behaviour
{
    public float speed;

    public Vector3 eulerAngles;

    protected override void Update() => Transform.Rotate(eulerAngles * speed * Time.DeltaSeconds);
}
