using Quorvex.Engine;

namespace Ostrel.Pattern;

/// <summary>A panel that rocks about Z between <see cref="angleLeft"/> and <see cref="angleRight"/> degrees.</summary>
public class RotatePanel : Behaviour
{
    public bool goRight;
    public float angleLeft;
    public float angleRight;

    /// <summary>Seconds of one swing; 0 or less makes every swing end at once.</summary>
    public float timeTranslation = 1f;

    [NotAuthored]
    public float timer;

    [NotAuthored]
    public float tmpDeltaTime;

    protected override void Start() => timer = Time.Seconds;

    protected override void Update()
    {
        var now = Time.Seconds;
        tmpDeltaTime = timeTranslation > 0f ? (now - timer) / timeTranslation : 1f;
        var leftRotation = AboutZ(angleLeft);
        var rightRotation = AboutZ(angleRight);
        var from = goRight ? leftRotation : rightRotation;
        var to = goRight ? rightRotation : leftRotation;
        // Quaternion.Lerp normalises its result.
        var rotation = Quaternion.Lerp(from, to, Math.Clamp(tmpDeltaTime, 0f, 1f));
        Transform.LocalRotation = rotation;
        if (Quaternion.Dot(rotation, to) > 0.999999f)
        {
            goRight = !goRight;
            timer = now;
        }
    }

    private static Quaternion AboutZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));
}
