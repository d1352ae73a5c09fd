using Quorvex.Engine;
using Quorvex.Engine.Physics;

namespace Quorvex.Vandrel;

/// <summary>A character's editor settings (hands, competitor layers, its sensor channel); no operation reads them.</summary>
public class KLocoSetup : Behaviour
{
    public const string c_WeponSensorStr = "Weapon";
    public static readonly int c_WeponSensorID = c_WeponSensorStr.Hash();

    public Transform? m_LeftHand;
    public Transform? m_RightHand;
    public LayerMask m_LayerColideToCompetitor;
    public KSignalSensor? m_SignalSensor;
}

/// <summary>The designers' layer masks; no operation reads them.</summary>
public class KLayerTool : Behaviour
{
    public LayerMask m_LayerSolid;
    public LayerMask m_LayerCharacter;
    public LayerMask m_LayerEnemy;
    public LayerMask m_LayerInteract;
    public LayerMask m_LayerInvisible;
}
