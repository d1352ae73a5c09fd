using Brisel.EnemyVision;
using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>
/// Passes on what the vision cone among its children sees, with the near or the far id. It never reports a
/// loss: the cone reports every casting in which it sees a character, once per ray that hits it.
/// </summary>
public class KFOVSensor : KSensorAbstract
{
    public const string c_NoConeMessage = "KFOVSensor: no KVisionConeMesh among the children; the sensor sees nothing.";

    public int m_IDInFarEvent = 3;

    public int m_IDInNearEvent = 3;

    [NotAuthored]
    public KVisionConeMesh? mVisionMesh;

    private Action<SceneObject, bool>? _onDetected;

    protected override void Start()
    {
        mVisionMesh = GetComponentInChildren<KVisionConeMesh>(includeInactive: true);
        if (mVisionMesh is null)
        {
            Log.Error(c_NoConeMessage, SceneObject);
            return;
        }
        _onDetected = OnDetectedCharacter;
        mVisionMesh.mOnDetectedCharacter.AddListener(_onDetected);
    }

    public void OnDetectedCharacter(SceneObject character, bool far)
    {
        if (!LearnTarget(character.Transform, throughCache: false, logMissing: true, character))
        {
            return;
        }
        mIDSensor = far ? m_IDInFarEvent : m_IDInNearEvent;
        SendEventDetectTarget(mWhoReceiveEvent, character.Transform);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_onDetected is not null && mVisionMesh.IsAlive())
        {
            mVisionMesh.mOnDetectedCharacter.RemoveListener(_onDetected);
        }
    }
}
