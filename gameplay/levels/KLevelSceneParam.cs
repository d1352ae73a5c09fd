using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>
/// A level's trap tuning. From the last authored level on, the rotating traps get faster and the rolling stone
/// quicker, one step per round of the loop (at most three steps), against the level number current when the
/// level's scene is created.
/// </summary>
public class KLevelSceneParam : Behaviour
{
    public const int c_MaxHardStep = 3;
    public const float c_BaseRotSpeed = 70f;
    public const float c_RotSpeedStep = 2f;
    public const float c_BaseStoneDuration = 2.3f;
    public const float c_StoneDurationStep = 0.1f;

    public static KLevelSceneParam s_Instance = null!;

    public float m_SpeedRotTrap1 = 40f;

    public float m_SpeedRotTrap2 = 40f;

    public float m_HammerPushDuration1 = 1f;

    public float m_HammerPushDuration2 = 1f;

    public float m_StoneRollingDuration = 2.3f;

    protected override void Awake()
    {
        if (KSingleTone.Create(ref s_Instance, this, false))
        {
            return;
        }
        var manager = KLevelSceneManager.s_Instance;
        if (!manager.IsAlive())
        {
            return;
        }
        var level = manager.GetCurrentLevelScene();
        var maxLevel = manager.m_MaxLevel;
        if (level < maxLevel)
        {
            return;
        }
        var n = Math.Min(level / (maxLevel + 1), c_MaxHardStep);
        var speed = c_BaseRotSpeed + (c_RotSpeedStep * n);
        m_SpeedRotTrap1 = Math.Max(m_SpeedRotTrap1, speed);
        m_SpeedRotTrap2 = Math.Max(m_SpeedRotTrap2, speed);
        m_StoneRollingDuration = c_BaseStoneDuration - (n / 10f);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this))
        {
            s_Instance = null!;
        }
    }
}
