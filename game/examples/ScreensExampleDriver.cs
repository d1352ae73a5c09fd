using Quorvex.Engine;
using Quorvex.Engine.Input;
using Quorvex.Vandrel;

namespace Quorvex.Game.Examples;

/// <summary>
/// Drives the screens example as the level layer will: sets the HUD strip to the stored level when it starts,
/// adds a fifth of progress on the P key, and announces the scene's player as spawned. Listed last in its
/// scene, so that the HUD has subscribed when it starts.
/// </summary>
public sealed class ScreensExampleDriver : Behaviour
{
    public const Key c_ProgressKey = Key.P;
    public const string c_NoStripMessage = "kui_LevelInHUD s_Instance NULL, the example has no level strip";

    /// <summary>The example's player, announced as spawned when the driver starts.</summary>
    public KLocomotion? m_Player;

    public float m_ProgressStep = 0.2f;

    [NotAuthored]
    public int m_Level;

    [NotAuthored]
    public float m_Progress;

    /// <summary>One more step of progress on the current level's bar, as a kill would give.</summary>
    public void AddProgress()
    {
        m_Progress += m_ProgressStep;
        if (kui_LevelInHUD.s_Instance.IsAlive())
        {
            kui_LevelInHUD.s_Instance.SetOnlyProgress(m_Level, m_Progress);
        }
    }

    protected override void Start()
    {
        m_Level = Preferences.GetInt(Program.CurrentLevelKey, 1);
        m_Progress = 0f;
        if (kui_LevelInHUD.s_Instance.IsAlive())
        {
            kui_LevelInHUD.s_Instance.SetLevelUp(m_Level, 0f);
        }
        else
        {
            Log.Error(c_NoStripMessage, this);
        }
        if (m_Player.IsAlive())
        {
            KEventsManager.s_Instance.m_OnPlayerSpawned.Invoke(m_Player);
        }
    }

    protected override void Update()
    {
        if (Keyboard.GetKeyDown(c_ProgressKey))
        {
            AddProgress();
        }
    }
}
