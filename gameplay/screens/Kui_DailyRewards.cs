using System.Globalization;
using Ostrel.Events;
using Quorvex.Engine;
using Quorvex.Engine.Services;
using Quorvex.Engine.UI;

namespace Quorvex.Vandrel;

/// <summary>
/// Once per calendar day, shows the day's coin reward and the next day's and pauses the game (pause by system)
/// until the player collects; then grants the coins, hides, brings the HUD back and clears the pause. Rewards
/// follow a 31-day table; from the second round on the amounts are multiplied by the round's number. The date
/// and the count are stored when a reward is shown, so quitting before collecting forfeits the day; a launch on
/// the same day closes the hidden view as a collection does.
/// </summary>
public class Kui_DailyRewards : KUIView
{
    public const int c_MAX_DAY = 31;
    public const string c_LastDateKey = "m_StrLastDate";
    public const string c_DaysPlayedKey = "m_DaysPlayed";
    public const string c_RewardFormat = "+{0}";
    public const float c_CloseDelaySeconds = 0.2f;

    /// <summary>Local date and time as invariant round-trip text, with no offset: the calendar day is the device's.</summary>
    public const string c_DateFormat = "O";

    public const string c_BadDateMessage = "m_StrLastDate could not be read, counted as a new day: ";
    public const string c_NoCollectButtonMessage = "m_BtnCollect NULL, the reward cannot be collected: ";
    public const string c_NoLabelMessage = "Reward label NULL on the daily rewards: ";
    public const string c_NoHudMessage = "kui_HUD s_Instance NULL, no HUD to bring back";

    public static Kui_DailyRewards s_Instance = null!;

    /// <summary>In test mode, forget the stored values at start so that the first reward shows at every launch.</summary>
    public bool m_TestAlwaysShowRewards;

    public kui_Button? m_BtnCollect;

    public Label? m_txtToday_Coins;

    public Label? m_txtNext_Coins;

    [NotAuthored]
    public KString m_StrLastDate = null!;

    /// <summary>Coins by day index, built at start.</summary>
    [NotAuthored]
    public int[] m_CoinsRewardPerdays = new int[c_MAX_DAY];

    /// <summary>A parallel score table; scores are neither shown nor granted.</summary>
    [NotAuthored]
    public int[] m_ScoreRewardPerDays = new int[c_MAX_DAY];

    /// <summary>Rewards granted so far; -1 means never launched.</summary>
    [NotAuthored]
    public KInt m_DaysPlayed = null!;

    [NotAuthored]
    public int m_TodayReward_Coins;

    [NotAuthored]
    public int m_TodayReward_Scores;

    /// <summary>A shown reward not yet collected: the collect button grants once per show.</summary>
    [NotAuthored]
    public bool m_RewardPending;

    private Action? _onCollect;
    private Action? _openNextPage;
    private Action? _onHidden;

    /// <summary>Decides, once at start, whether today's reward shows.</summary>
    public void CheckNewDay()
    {
        HideMe_Simple();
        var now = TimeManager.LocalNow();
        var last = LoadDateTime(m_StrLastDate.mValue);
        var newDay = now - last > TimeSpan.Zero && now.Date > last.Date;
        if (m_DaysPlayed.mValue < 0)
        {
            m_DaysPlayed.mValue = 0;
        }
        else if (!newDay)
        {
            OpenNextPage();
            return;
        }
        ShowReward(m_DaysPlayed.mValue);
        SaveDateTime(now);
        m_DaysPlayed.mValue = m_DaysPlayed.mValue + 1;
    }

    /// <summary>
    /// The stored text as a local date and time; empty text gives now. Text that does not read back (another
    /// format, a damaged value) is logged and gives the earliest date, so that the day counts as new.
    /// </summary>
    public DateTime LoadDateTime(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return TimeManager.LocalNow();
        }
        if (DateTime.TryParseExact(text, c_DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var date))
        {
            return date.Kind == DateTimeKind.Utc ? date.ToLocalTime() : DateTime.SpecifyKind(date, DateTimeKind.Unspecified);
        }
        Log.Error(c_BadDateMessage + text, this);
        return DateTime.MinValue;
    }

    /// <summary>Stores the local date and time, as the device shows it, in <see cref="m_StrLastDate"/>.</summary>
    public void SaveDateTime(DateTime dateTime)
        => m_StrLastDate.mValue = DateTime.SpecifyKind(dateTime, DateTimeKind.Unspecified).ToString(c_DateFormat, CultureInfo.InvariantCulture);

    /// <summary>The coins of reward <paramref name="d"/> (the number of rewards granted before it).</summary>
    public int CoinsOf(int d) => (d / c_MAX_DAY + 1) * m_CoinsRewardPerdays[d % c_MAX_DAY];

    /// <summary>Shows reward <paramref name="d"/> and the next one, paused by system until it is collected.</summary>
    public void ShowReward(int d)
    {
        if (KGameManager.s_Instance.IsAlive())
        {
            KGameManager.s_Instance.SetPauseBySystem(true);
        }
        ShowMe(false, null);
        var multiplier = d / c_MAX_DAY + 1;
        var index = d % c_MAX_DAY;
        m_TodayReward_Coins = multiplier * m_CoinsRewardPerdays[index];
        m_TodayReward_Scores = multiplier * m_ScoreRewardPerDays[index];
        m_RewardPending = true;
        // The next reward may open the next round, with its own multiplier.
        var next = CoinsOf(d + 1);
        SetText(m_txtToday_Coins, m_TodayReward_Coins);
        SetText(m_txtNext_Coins, next);
    }

    /// <summary>Grants the shown reward once; later taps before the next show do nothing.</summary>
    public void OnBtnCollectClick()
    {
        if (!m_RewardPending)
        {
            return;
        }
        m_RewardPending = false;
        Haptics.Play(HapticPreset.Success);
        if (KGameManager.s_Instance.IsAlive())
        {
            KGameManager.s_Instance.TrackReceiveCoins(m_TodayReward_Coins);
        }
        KEventsManager.s_Instance.m_OnEarnCoins.Invoke(m_TodayReward_Coins);
        _openNextPage ??= OpenNextPage;
        Quorvex.Scheduler.Scheduler.Schedule(c_CloseDelaySeconds, _openNextPage);
    }

    /// <summary>Hides with the transition; when the hide completes the HUD shows and the pause by system clears.</summary>
    public void OpenNextPage()
    {
        _onHidden ??= OnHidden;
        HideMe(false, _onHidden);
    }

    protected override void OnViewCreated()
    {
        base.OnViewCreated();
        KSingleTone.Create(ref s_Instance, this, false);
    }

    protected override void OnViewStarted()
    {
        base.OnViewStarted();
        if (!ReferenceEquals(s_Instance, this))
        {
            return;
        }
        if (KTestManager.m_TestMode && m_TestAlwaysShowRewards)
        {
            Preferences.DeleteKey(c_LastDateKey);
            Preferences.DeleteKey(c_DaysPlayedKey);
        }
        m_StrLastDate = new KString(c_LastDateKey, string.Empty);
        m_DaysPlayed = new KInt(c_DaysPlayedKey, -1);
        BuildTables();
        if (!m_txtToday_Coins.IsAlive() || !m_txtNext_Coins.IsAlive())
        {
            Log.Error(c_NoLabelMessage + SceneObject.Name, this);
        }
        CheckNewDay();
        if (!m_BtnCollect.IsAlive())
        {
            Log.Error(c_NoCollectButtonMessage + SceneObject.Name, this);
            return;
        }
        _onCollect = OnBtnCollectClick;
        m_BtnCollect.mOnClick.AddListener(_onCollect);
    }

    protected override void OnViewDestroyed()
    {
        base.OnViewDestroyed();
        if (m_BtnCollect.IsAlive() && _onCollect is not null)
        {
            m_BtnCollect.mOnClick.RemoveListener(_onCollect);
        }
    }

    /// <summary>Coins 10 + 2i and scores 5 + 2i for every day of the round, the 31st included.</summary>
    private void BuildTables()
    {
        m_CoinsRewardPerdays = new int[c_MAX_DAY];
        m_ScoreRewardPerDays = new int[c_MAX_DAY];
        for (var i = 0; i < c_MAX_DAY; i++)
        {
            m_CoinsRewardPerdays[i] = 10 + (2 * i);
            m_ScoreRewardPerDays[i] = 5 + (2 * i);
        }
    }

    private void OnHidden()
    {
        if (kui_HUD.s_Instance.IsAlive())
        {
            kui_HUD.s_Instance.ShowMe_Simple();
        }
        else
        {
            Log.Error(c_NoHudMessage, this);
        }
        if (KGameManager.s_Instance.IsAlive())
        {
            KGameManager.s_Instance.SetPauseBySystem(false);
        }
    }

    private static void SetText(Label? label, int amount)
    {
        if (label.IsAlive())
        {
            label.Text = string.Format(CultureInfo.InvariantCulture, c_RewardFormat, amount);
        }
    }
}
