/*
 * Start finds the cone and subscribes OnReport to the sensor channel under the board's own scene
 * object. Each report rewrites the label and, for the near or far sensor id, goes through Show,
 * which colours the cone and restarts the timer that Update checks. OnDestroy unsubscribes with
 * the same scene object and delegate.
 */
using Brisel.EnemyVision;
using Quorvex.Engine;
using Quorvex.Engine.UI;
using Quorvex.Vandrel;

namespace Quorvex.Game.Examples;

/// <summary>
/// The perception example's board: receives every sensor's reports, shows the latest one, and colours the
/// guard's cone: detected on a near sighting, warning on a far one, normal again half a second after the last.
/// </summary>
public class KPerceptionExampleBoard : Behaviour
{
    public const string c_NoChannelMessage = "KPerceptionExampleBoard: m_SigSensor NULL; the board hears nothing.";

    public KSignalSensor? m_SigSensor;

    /// <summary>The guard whose cone the board colours.</summary>
    public SceneObject? m_Guard;

    public Label? m_TxtLatest;

    public int m_IDNear = 3;
    public int m_IDFar = 4;
    public float m_SecondsBackToNormal = 0.5f;

    /// <summary>Names shown for the sensor ids.</summary>
    public List<string> m_SensorNames = [];
    /// <summary>
    /// Paired by index with m_SensorNames: the id at position 2 takes the name at position 2.
    /// </summary>
    public List<int> m_SensorIds = [];

    [NotAuthored]
    public KVisionCone? mCone;

    /// <summary>
    /// The colour last requested for the cone; Show and Update compare against it so that SetColor
    /// is called only on a change.
    /// </summary>
    [NotAuthored]
    public KVisionConeMesh.COLOR_TYPE mColor = KVisionConeMesh.COLOR_TYPE.NORMAL;

    [NotAuthored]
    public float mLastSighting;

    /// <summary>
    /// Stays null when Start found no channel, which tells OnDestroy there is nothing to remove.
    /// </summary>
    private Action<KSensorTarget, KSignalSensor.Info>? _onReport;
    /// <summary>
    /// Label texts already built, so a repeated report allocates no new string. A name changed
    /// later does not alter a line stored here.
    /// </summary>
    private readonly Dictionary<(int Id, bool Detected, string Host), string> _lines = [];

    protected override void Start()
    {
        mCone = m_Guard.IsAlive() ? m_Guard.GetComponentInChildren<KVisionCone>() : null;
        if (!m_SigSensor.IsAlive())
        {
            Log.Error(c_NoChannelMessage, this);
            return;
        }
        _onReport = OnReport;
        m_SigSensor.RegistryEvent(SceneObject).AddListener(_onReport);
    }

    private void OnReport(KSensorTarget target, KSignalSensor.Info info)
    {
        var host = target.mHost.IsAlive() ? target.mHost.SceneObject.Name : target.SceneObject.Name;
        if (m_TxtLatest.IsAlive())
        {
            m_TxtLatest.Text = LineFor(info.m_IDSensor, info.m_IsDetected, host);
        }
        // Only the id picks the colour, so a lost report counts like a detected one. The latest
        // report wins: near at 10 s then far at 10.2 s shows warning, and normal returns at 10.7
        // s.
        if (info.m_IDSensor == m_IDNear)
        {
            Show(KVisionConeMesh.COLOR_TYPE.DETECED);
        }
        else if (info.m_IDSensor == m_IDFar)
        {
            Show(KVisionConeMesh.COLOR_TYPE.WARNING);
        }
    }

    private void Show(KVisionConeMesh.COLOR_TYPE color)
    {
        // Renewed even when the colour stays the same, so that steady reports keep the cone from
        // going back to normal.
        mLastSighting = Time.Seconds;
        if (mColor != color)
        {
            mColor = color;
            mCone?.SetColor(color);
        }
    }

    protected override void Update()
    {
        if (mColor != KVisionConeMesh.COLOR_TYPE.NORMAL && Time.Seconds - mLastSighting >= m_SecondsBackToNormal)
        {
            mColor = KVisionConeMesh.COLOR_TYPE.NORMAL;
            mCone?.SetColor(mColor);
        }
    }

    private string LineFor(int id, bool detected, string host)
    {
        if (!_lines.TryGetValue((id, detected, host), out var line))
        {
            var index = m_SensorIds.IndexOf(id);
            // An id that is not listed, or has no name at its index, falls back to its number, as
            // in "sensor 7".
            var sensor = index >= 0 && index < m_SensorNames.Count ? m_SensorNames[index] : "sensor " + id;
            line = sensor + ": " + host + (detected ? " seen" : " lost");
            _lines.Add((id, detected, host), line);
        }
        return line;
    }

    protected override void OnDestroy()
    {
        if (_onReport is not null && m_SigSensor.IsAlive())
        {
            m_SigSensor.Unregistry(SceneObject, _onReport);
        }
    }
}
