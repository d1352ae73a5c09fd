using Quorvex.Engine;

namespace Ostrel.Shop.UI;

/// <summary>Spins its object about <see cref="rotateAxis"/> (in its own space) at <see cref="speed"/> degrees per second.</summary>
public class RotateObject : Behaviour
{
    public float speed = 25f;

    public Vector3 rotateAxis = new(0f, 0f, 1f);

    protected override void Update()
    {
        var length = rotateAxis.Length();
        if (length <= 0f || !float.IsFinite(length))
        {
            return;
        }
        var angle = speed * Time.DeltaSeconds * (MathF.PI / 180f);
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(rotateAxis / length, angle);
    }
}
