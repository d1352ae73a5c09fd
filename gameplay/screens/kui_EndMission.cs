/*
 * Ends a level and then loads the next one or the same one again, as a small state machine over
 * m_Status and m_IsLoading. OnViewStarted leaves the view hidden in PLAYING; a win or fail call
 * pauses the game and opens one panel, and a button click starts a routine that raises a global
 * event and asks KLevelSceneManager for the load. The load receives NextLevelDone or RetryDone as
 * its callback, which hides the view, clears m_IsLoading and lifts the pause. The game, level and
 * events managers are used without a check, so they must be registered before the view needs them.
 */
using System.Collections;
using Quorvex.Engine;
using Quorvex.Engine.Audio;
using Quorvex.Engine.Services;
using Quorvex.Engine.UI;

namespace Quorvex.Vandrel;

/// <summary>
/// The view that ends a level: the win or the fail panel, the game paused, the rest of the in-game interface
/// hidden and a sound. "Continue" and "Retry" each run three frames (panel off and waiting screen on; the
/// global event; the load) and bring the game back when the load completes. From such a click until its
/// completion further clicks and both show operations are ignored.
/// </summary>
public class kui_EndMission : KUIView
{
    public enum STATUS
    {
        PLAYING = 0,
        WIN = 1,
        LOSE = 2,
    }

    public const string c_RetryText = "Retry";
    public const string c_ContinueText = "Continue";
    public const string c_InitialingText = "Initialing";
    public const int c_WinScore = 100;

    /// <summary>
    /// Leaves PLAYING when a panel opens and returns to it at the click, not at the end of the
    /// load; during the load only m_IsLoading keeps the panels from opening.
    /// </summary>
    [NotAuthored]
    public STATUS m_Status;

    public static kui_EndMission s_Instance = null!;

    public SceneObject? m_EndGameWin;

    public SceneObject? m_EndGameFail;

    public SceneObject? m_ScreenWaitInit;

    public kui_Button? m_BtnRetry;

    public kui_Button? m_BtnNextLevel;

    public AudioClip? m_FailedClip;

    public AudioClip? m_SuccessedClip;

    [NotAuthored]
    public AudioSource? m_AudioSource;

    /// <summary>True from a Continue or Retry click until its load completes.</summary>
    [NotAuthored]
    public bool m_IsLoading;

    /// <summary>
    /// Kept in fields so that the listeners are removed with the same delegates that were added,
    /// and so that each load reuses its callback.
    /// </summary>
    private Action? _retry;
    private Action? _continue;
    private Action? _nextLevelDone;
    private Action? _retryDone;

    protected override void OnViewCreated()
    {
        base.OnViewCreated();
        // A true result ends the setup here: the delegates stay null, no button is wired, and
        // OnViewDestroyed has no listener to remove.
        if (KSingleTone.Create(ref s_Instance, this, false))
        {
            return;
        }
        _retry = Retry;
        _continue = Continue;
        _nextLevelDone = NextLevelDone;
        _retryDone = RetryDone;
        if (m_BtnRetry.IsAlive())
        {
            SetButtonText(m_BtnRetry, c_RetryText);
            m_BtnRetry.mOnClick.AddListener(_retry);
        }
        if (m_BtnNextLevel.IsAlive())
        {
            SetButtonText(m_BtnNextLevel, c_ContinueText);
            m_BtnNextLevel.mOnClick.AddListener(_continue);
        }
        m_AudioSource = GetComponent<AudioSource>();
        if (m_AudioSource.IsAlive())
        {
            m_AudioSource.PlayOnEnable = false;
        }
    }

    protected override void OnViewStarted()
    {
        base.OnViewStarted();
        if (!ReferenceEquals(s_Instance, this))
        {
            return;
        }
        HideMe_Simple();
        SetActive(m_ScreenWaitInit, false);
        m_Status = STATUS.PLAYING;
        KGameManager.s_Instance.TrackStartGameAtLevel(KLevelSceneManager.s_Instance.GetCurrentLevelScene());
    }

    protected override void OnViewDestroyed()
    {
        base.OnViewDestroyed();
        if (m_BtnRetry.IsAlive() && _retry is not null)
        {
            m_BtnRetry.mOnClick.RemoveListener(_retry);
        }
        if (m_BtnNextLevel.IsAlive() && _continue is not null)
        {
            m_BtnNextLevel.mOnClick.RemoveListener(_continue);
        }
        // An instance that was not the registered one must leave the static reference alone when
        // it goes.
        if (ReferenceEquals(s_Instance, this))
        {
            s_Instance = null!;
        }
    }

    public void Show_EndGameWin()
    {
        // The first outcome wins: after a win sets WIN, a fail call in the same level returns
        // here, and the reverse holds too.
        if (m_Status != STATUS.PLAYING || m_IsLoading)
        {
            return;
        }
        // Read before any load is requested, so the level reported is the one just finished.
        KGameManager.s_Instance.TrackFinishLevel(c_WinScore, KLevelSceneManager.s_Instance.GetCurrentLevelScene());
        KGameManager.s_Instance.SetPauseInGame(true);
        ReparentPooledToOrigin();
        m_Status = STATUS.WIN;
        HideOtherUI();
        Haptics.Play(HapticPreset.Success);
        KGameManager.s_Instance.HideGamepadControl();
        // Both panels are set each time, so one left active in the editor cannot show beside the
        // other.
        SetActive(m_EndGameFail, false);
        SetActive(m_EndGameWin, true);
        ShowMe_Simple();
        PlayClip(m_SuccessedClip);
    }

    /// <summary>
    /// Mirrors the win path, but tracks no finished level and plays no haptic.
    /// </summary>
    public void Show_EndGameFail()
    {
        if (m_Status != STATUS.PLAYING || m_IsLoading)
        {
            return;
        }
        KGameManager.s_Instance.SetPauseInGame(true);
        ReparentPooledToOrigin();
        m_Status = STATUS.LOSE;
        HideOtherUI();
        KGameManager.s_Instance.HideGamepadControl();
        SetActive(m_EndGameFail, true);
        SetActive(m_EndGameWin, false);
        ShowMe_Simple();
        PlayClip(m_FailedClip);
    }

    public void Retry()
    {
        if (m_IsLoading)
        {
            return;
        }
        // Set before the routine starts, so a second click in the same frame is already refused.
        // Only the Done methods clear it, so the load has to call back before a button or panel
        // works again.
        m_IsLoading = true;
        m_Status = STATUS.PLAYING;
        StartRoutine(RetrySequence());
    }

    public void Continue()
    {
        if (m_IsLoading)
        {
            return;
        }
        m_IsLoading = true;
        m_Status = STATUS.PLAYING;
        StartRoutine(NextLevelSequence());
    }

    public static void HideOtherUI()
    {
        if (kui_HUD.s_Instance.IsAlive())
        {
            kui_HUD.s_Instance.HideMe_Simple();
        }
        if (Kui_CasualSettings.s_Instance.IsAlive())
        {
            Kui_CasualSettings.s_Instance.HideSettingCanvas();
        }
        kui_InventoryCanvas.SetShown(false);
    }

    public static void ShowOtherUI()
    {
        if (kui_HUD.s_Instance.IsAlive())
        {
            kui_HUD.s_Instance.ShowMe_Simple();
        }
        if (Kui_CasualSettings.s_Instance.IsAlive())
        {
            Kui_CasualSettings.s_Instance.ShowSettingCanvas();
        }
        kui_InventoryCanvas.SetShown(true);
    }

    private IEnumerator NextLevelSequence()
    {
        SetActive(m_EndGameWin, false);
        SetActive(m_ScreenWaitInit, true);
        ShowLoader();
        // The HUD, settings and inventory return before the load here, whereas a retry restores
        // them in RetryDone; that is why NextLevelDone does not call ShowOtherUI.
        ShowOtherUI();
        // Each null yield waits a frame: the waiting screen can be drawn before the event's
        // listeners run, and they finish a frame before the load begins.
        yield return null;
        KEventsManager.s_Instance.m_OnMissonNextLevel.Invoke();
        yield return null;
        KLevelSceneManager.s_Instance.LoadNextLevel(_nextLevelDone);
    }

    private IEnumerator RetrySequence()
    {
        SetActive(m_EndGameFail, false);
        SetActive(m_ScreenWaitInit, true);
        ShowLoader();
        var loader = KLoadScenes.s_Instance;
        if (loader.IsAlive())
        {
            // Only a retry replaces the loader's texts; either label may be missing without
            // stopping the sequence.
            if (loader.mTxtLoadingLabel.IsAlive())
            {
                loader.mTxtLoadingLabel.Text = c_InitialingText;
            }
            if (loader.mTxtProgress.IsAlive())
            {
                loader.mTxtProgress.Text = string.Empty;
            }
        }
        yield return null;
        KEventsManager.s_Instance.m_OnMissonRetry.Invoke();
        yield return null;
        KLevelSceneManager.s_Instance.ReLoadLevel(_retryDone);
    }

    private void NextLevelDone()
    {
        KGameManager.s_Instance.ShowGamepadControl();
        SetActive(m_ScreenWaitInit, false);
        HideMe_Simple();
        m_IsLoading = false;
        // Raised after the view is hidden and m_IsLoading is cleared, but before the pause is
        // lifted, so listeners run while the game is still paused.
        KEventsManager.s_Instance.m_OnLoadAllSceneComplete.Invoke();
        KGameManager.s_Instance.SetPauseInGame(false);
    }

    private void RetryDone()
    {
        SetActive(m_ScreenWaitInit, false);
        KGameManager.s_Instance.ShowGamepadControl();
        ShowOtherUI();
        HideMe_Simple();
        m_IsLoading = false;
        KEventsManager.s_Instance.m_OnLoadAllSceneComplete.Invoke();
        KGameManager.s_Instance.SetPauseInGame(false);
    }

    /// <summary>
    /// Without an audio source or a clip the panel simply opens in silence.
    /// </summary>
    private void PlayClip(AudioClip? clip)
    {
        if (m_AudioSource.IsAlive() && clip is not null)
        {
            m_AudioSource.Clip = clip;
            m_AudioSource.Play();
        }
    }

    private static void ReparentPooledToOrigin()
    {
        if (Quorvex.ObjectPool.ObjectPool.s_Instance.IsAlive())
        {
            Quorvex.ObjectPool.ObjectPool.s_Instance.m_OnReparentToOrigin.Invoke();
        }
    }

    private static void ShowLoader()
    {
        if (KLoadScenes.s_Instance.IsAlive())
        {
            KLoadScenes.s_Instance.SceneObject.SetActive(true);
        }
    }

    private static void SetButtonText(kui_Button button, string text)
    {
        // Passing true includes inactive children, so a label is found even while its part of the
        // button is hidden; a button without one keeps its look.
        if (button.SceneObject.GetComponentInChildren<Label>(true) is { } label)
        {
            label.Text = text;
        }
    }

    /// <summary>
    /// Skips a reference that is unset or destroyed, so a view without a waiting screen or a panel
    /// still runs its whole sequence.
    /// </summary>
    private static void SetActive(SceneObject? obj, bool active)
    {
        if (obj.IsAlive())
        {
            obj.SetActive(active);
        }
    }
}
