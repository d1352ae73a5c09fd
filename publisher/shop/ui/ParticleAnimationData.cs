using Quorvex.Engine;

namespace Ostrel.Shop.UI;

/// <summary>
/// The phases of a reward animation: the particles burst out on <see cref="disc"/>, wait, then gather into the
/// counter. Progress curves run over each phase's normalised time.
/// </summary>
public class ParticleAnimationData : DataAsset
{
    public Disc disc = new();

    public float spreadDuration = 1f;

    public Curve? spreadScaleOverTime;

    public Vector3 spreadStartScale = Vector3.Zero;

    public Vector3 spreadEndScale = Vector3.One;

    public Curve? spreadProgressOverTime;

    /// <summary>Seconds between the burst and the gathering.</summary>
    public float transitionDuration = 1f;

    public float gatherDuration = 1f;

    /// <summary>Every particle takes exactly the phase's duration; otherwise the driver varies each a little.</summary>
    public bool allTogether;

    public Curve? gatherScaleOverTime;

    public Vector3 gatherEndScale = Vector3.Zero;

    public Curve? gatherProgressOverTime;
}
