using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>Switches and resets every sensor of one character at once.</summary>
public class KSensorManager : Behaviour
{
    public KSignalSensor? m_SigSensor;

    /// <summary>The sensors on this object and its active children; found at creation when left empty.</summary>
    public KSensorAbstract?[] m_ArrSensor = [];

    /// <summary>The object of each sensor, same order.</summary>
    public SceneObject?[] m_ArrSensorGO = [];

    protected override void Awake()
    {
        if (m_ArrSensor.Length == 0 && m_ArrSensorGO.Length == 0)
        {
            FindSensors();
        }
    }

    /// <summary>Fills both arrays from the sensors on this object and its active children.</summary>
    public void FindSensors()
    {
        var sensors = GetComponentsInChildren<KSensorAbstract>(includeInactive: false);
        m_ArrSensor = sensors;
        m_ArrSensorGO = new SceneObject?[sensors.Length];
        for (var i = 0; i < sensors.Length; i++)
        {
            m_ArrSensorGO[i] = sensors[i].SceneObject;
        }
    }

    /// <summary>Activates or deactivates the object of every listed sensor.</summary>
    public void EnableSensor(bool enable)
    {
        var count = Math.Min(m_ArrSensor.Length, m_ArrSensorGO.Length);
        for (var i = 0; i < count; i++)
        {
            var go = m_ArrSensorGO[i];
            if (go.IsAlive())
            {
                go.SetActive(enable);
            }
        }
    }

    /// <summary>Resets every listed sensor, in order.</summary>
    public void Reset(int code)
    {
        foreach (var sensor in m_ArrSensor)
        {
            if (sensor.IsAlive())
            {
                sensor.Reset(code);
            }
        }
    }
}
