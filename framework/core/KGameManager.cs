using System.Globalization;
using Quorvex.Engine;
using Quorvex.Engine.Input;
using Quorvex.Engine.Services;

/// <summary>
/// The game manager of the first scene: merges the in-game pause and the pause by system into the hub's pause
/// event, counts the game's openings, shows and hides the joystick rig and sends the three analytics calls.
/// </summary>
public class KGameManager : Behaviour
{
    public const string c_OpenGameCountKey = "m_OpenGameCount";
    public const string c_CoinsCurrency = "Coins";

    public static KGameManager s_Instance = null!;

    public bool m_ShowMaskWhenRotate;
    public bool m_ShowMaskWhenEarnItems;
    public bool m_BloomEffectWhenRotate;

    public bool PauseInGame { get; private set; }

    public bool PauseBySystem { get; private set; }

    [NotAuthored]
    public KInt m_OpenGameCount = null!;

    /// <summary>The joystick rig of the first scene.</summary>
    public TouchControlRig? m_InputRig;

    /// <summary>Sets the in-game pause: raising pause with true, or with false once the pause by system is clear too.</summary>
    public void SetPauseInGame(bool _isPause)
    {
        PauseInGame = _isPause;
        RaisePause(_isPause, PauseBySystem);
    }

    /// <summary>Sets the pause by system: raising pause with true, or with false once the in-game pause is clear too.</summary>
    public void SetPauseBySystem(bool _isPause)
    {
        PauseBySystem = _isPause;
        RaisePause(_isPause, PauseInGame);
    }

    public void ShowGamepadControl() => SetRigActive(true);

    public void HideGamepadControl() => SetRigActive(false);

    /// <summary>Sends the game-started event with the level.</summary>
    public void TrackStartGameAtLevel(int _level)
    {
        Analytics.GameStarted(_level);
        Log.Info("Called TrackStartLevel " + Text(_level));
    }

    /// <summary>Sends the game-finished event of a completed level with its score.</summary>
    public void TrackFinishLevel(int _score, int _level)
    {
        Analytics.GameFinished(true, _score, _level);
        Log.Info(" score:" + Text(_score) + " Called TrackFinishLevel " + Text(_level));
    }

    /// <summary>Sends the currency-given event of coins, without item type or identifier.</summary>
    public void TrackReceiveCoins(int _coins)
    {
        Analytics.CurrencyGiven(c_CoinsCurrency, _coins, string.Empty, string.Empty);
        Log.Info("Called TrackReceiveCoins " + Text(_coins));
    }

    /// <summary>Does nothing.</summary>
    public void TrackExitGame()
    {
    }

    /// <summary>The stored count of openings, this launch included.</summary>
    public int GetOpenGameCount() => m_OpenGameCount.mValue;

    protected override void Awake()
    {
        if (KSingleTone.Create(ref s_Instance, this, false))
        {
            return;
        }
        PauseInGame = false;
        PauseBySystem = false;
        m_OpenGameCount = new KInt(c_OpenGameCountKey, 0);
        m_OpenGameCount.mValue = m_OpenGameCount.mValue + 1;
    }

    private static void RaisePause(bool isPause, bool otherSource)
    {
        if (isPause)
        {
            KEventsManager.s_Instance.m_OnPause.Invoke(true);
        }
        else if (!otherSource)
        {
            KEventsManager.s_Instance.m_OnPause.Invoke(false);
        }
    }

    private void SetRigActive(bool active)
    {
        if (!m_InputRig.IsAlive())
        {
            Log.Error("m_InputRig NULL", this);
            return;
        }
        m_InputRig.SceneObject.SetActive(active);
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
