namespace Quorvex.Vandrel;

/// <summary>Angle helpers of the character framework.</summary>
public static class KLocoTool
{
    /// <summary>Into -180..180 with one correction: above 180 minus 360, below -180 plus 360 (600 gives 240).</summary>
    public static float RoundAngle(float _angle)
    {
        if (_angle > 180f)
        {
            return _angle - 360f;
        }
        if (_angle < -180f)
        {
            return _angle + 360f;
        }
        return _angle;
    }

    public static Vector3 RoundAngle(Vector3 _angles) => new(RoundAngle(_angles.X), RoundAngle(_angles.Y), RoundAngle(_angles.Z));
}
