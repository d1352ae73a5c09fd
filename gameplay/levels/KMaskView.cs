using Quorvex.CachedCompoent;
using Quorvex.Engine;
using Quorvex.Engine.Physics;

namespace Quorvex.Vandrel;

/// <summary>
/// A reveal volume: what carries a <see cref="KMaskViewObj"/> is shown on entering, shown again on every
/// physics step inside at a frame count that is a multiple of 10, and hidden on leaving.
/// </summary>
public class KMaskView : Behaviour
{
    public const int c_ReshowEveryFrames = 10;

    protected override void OnTriggerEnter(Collider other) => other.SceneObject.GetCachedComponent<KMaskViewObj>()?.Show();

    protected override void OnTriggerStay(Collider other)
    {
        if (Time.FrameCount % c_ReshowEveryFrames == 0)
        {
            other.SceneObject.GetCachedComponent<KMaskViewObj>()?.Show();
        }
    }

    protected override void OnTriggerExit(Collider other) => other.SceneObject.GetCachedComponent<KMaskViewObj>()?.Hide();
}
