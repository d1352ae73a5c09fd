using System.Globalization;
using Quorvex.CachedCompoent;
using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Quorvex.Vandrel;

/// <summary>
/// The heads-up display of a level: the coin total, the control tutorial (hidden at the player's first touch of
/// the stick) and the settings button. It shows itself when it starts and follows the hub's coin-total and
/// player-spawned events until it is destroyed.
/// </summary>
public class kui_HUD : KUIView
{
    public const string c_CoinsFormat = "{0}";
    public const string c_NoCoinsLabelMessage = "m_TxtCoinsTotal NULL, the coin total is not shown: ";
    public const string c_NoHubMessage = "m_OnPlayerSpawned carried no KLocomotion: ";
    public const string c_NoTouchInputMessage = "KTouchInputGamepad NULL on the spawned player, the tutorial stays: ";
    public const string c_NoSettingsMessage = "kui_Settings s_Instance NULL, the settings view cannot open";

    public static kui_HUD s_Instance = null!;

    public Label? m_TxtCoinsTotal;

    public SceneObject? m_ControlTut;

    /// <summary>The spawned player's touch input source; set when the player spawns.</summary>
    [NotAuthored]
    public KTouchInputGamepad? m_PlayerControlInput;

    private Action<int>? _onUpdateTotalCoins;
    private Action<Component>? _onPlayerSpawned;
    private Action? _hideTutorial;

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
        if (!m_TxtCoinsTotal.IsAlive())
        {
            Log.Error(c_NoCoinsLabelMessage + SceneObject.Name, this);
        }
        ShowMe_Simple();
        Init_HUD_InGame();
        _onPlayerSpawned = OnPlayerSpawnedEvent;
        KEventsManager.s_Instance.m_OnPlayerSpawned.AddListener(_onPlayerSpawned);
    }

    protected override void OnViewDestroyed()
    {
        base.OnViewDestroyed();
        var events = KEventsManager.s_Instance;
        if (!events.IsAlive())
        {
            return;
        }
        if (_onPlayerSpawned is not null)
        {
            events.m_OnPlayerSpawned.RemoveListener(_onPlayerSpawned);
        }
        if (_onUpdateTotalCoins is not null)
        {
            events.m_OnCoinsUpdateHUD.RemoveListener(_onUpdateTotalCoins);
        }
    }

    /// <summary>Listens to the hub's coin-total event.</summary>
    public void Init_HUD_InGame()
    {
        _onUpdateTotalCoins ??= OnUpdateTotalCoins;
        KEventsManager.s_Instance.m_OnCoinsUpdateHUD.AddListener(_onUpdateTotalCoins);
    }

    public void OnUpdateTotalCoins(int totalCoins)
    {
        if (m_TxtCoinsTotal.IsAlive())
        {
            m_TxtCoinsTotal.Text = string.Format(CultureInfo.InvariantCulture, c_CoinsFormat, totalCoins);
        }
    }

    /// <summary>
    /// Takes the player's touch input source and hides the tutorial at its first touch. Every spawn adds one more
    /// listener to the same pooled player's source; each only hides the tutorial.
    /// </summary>
    public void OnPlayerSpawned(KLocomotion loco)
    {
        var input = loco.SceneObject.GetCachedComponent<KTouchInputGamepad>();
        if (!input.IsAlive() || input.m_OnFirstTimeControl is null)
        {
            Log.Error(c_NoTouchInputMessage + loco.SceneObject.Name, this);
            return;
        }
        m_PlayerControlInput = input;
        _hideTutorial ??= HideTutorial;
        input.m_OnFirstTimeControl.AddListener(_hideTutorial);
    }

    public void OnBtnSettingsClick()
    {
        if (!kui_Settings.s_Instance.IsAlive())
        {
            Log.Error(c_NoSettingsMessage, this);
            return;
        }
        kui_Settings.s_Instance.ShowFromInGame();
    }

    private void OnPlayerSpawnedEvent(Component hub)
    {
        if (hub is KLocomotion loco && loco.IsAlive())
        {
            OnPlayerSpawned(loco);
            return;
        }
        Log.Error(c_NoHubMessage + (hub.IsAlive() ? hub.SceneObject.Name : "null"), this);
    }

    private void HideTutorial()
    {
        if (m_ControlTut.IsAlive())
        {
            m_ControlTut.SetActive(false);
        }
    }
}
