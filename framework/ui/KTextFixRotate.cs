using System.Globalization;
using Quorvex.Engine;

/// <summary>Lays its label flat: 90 degrees about X in the world, set when it starts.</summary>
public class KTextFixRotate : Behaviour
{
    public const string c_RotationMessage = "WRot=";

    [NotAuthored]
    public Transform? m_Trans;

    protected override void Start()
    {
        m_Trans = Transform;
        m_Trans.Rotation = MathX.FromEuler(90f, 0f, 0f);
    }

    public void GetWorldRot()
    {
        var e = Transform.EulerAngles;
        Log.Info(c_RotationMessage + string.Create(CultureInfo.InvariantCulture, $"({e.X}, {e.Y}, {e.Z})"), this);
    }
}
