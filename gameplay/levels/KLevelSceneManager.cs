using System.Globalization;
using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>
/// Keeps the stored current level, maps it to the scene index to play (past the last authored level the game
/// loops over the levels after <see cref="c_StartLoopLevel"/>) and has the scene loader load, unload or reload a
/// level's pair of scenes. On start it loads the current level's pair with no completion, so the first load
/// after launch raises no all-scenes-loaded event.
/// </summary>
public class KLevelSceneManager : Behaviour
{
    public const string c_CurrentLevelKey = "m_CurrentLevel";
    public const string c_SceneNameFormat = "{0}{1}";
    public const string c_MissingPairMessage = "KLevelSceneManager: level scenes missing: ";
    public const string c_MaxLevelLoweredMessage = "KLevelSceneManager: m_MaxLevel lowered to the last complete pair: ";
    public const string c_NoPairMessage = "KLevelSceneManager: no complete level pair, nothing to load";

    /// <summary>The last level that is not repeated; the loop starts at the level after it.</summary>
    public const int c_StartLoopLevel = 3;

    public static KLevelSceneManager s_Instance = null!;

    public int m_MaxLevel = 2;

    [NotAuthored]
    public KInt m_CurrentLevel = null!;

    public string m_LevelName_Static = "LevelStatic";

    public string m_LevelName_Dynamic = "LevelDynamic";

    public int m_CurrentLevelEditor = 1;

    public bool m_ForceRunTestWithCurrentLevelEditor;

    /// <summary>Stores <paramref name="level"/> as the current level (a level below 1 counts as 1).</summary>
    public void SetCurrentLevel(int level) => m_CurrentLevel.mValue = Math.Max(1, level);

    /// <summary>The stored current level number (not the scene index).</summary>
    public int GetCurrentLevelScene() => Math.Max(1, m_CurrentLevel.mValue);

    /// <summary>The scene index of the current level.</summary>
    public int GetRealLevelScene() => GetLoopLevel(GetCurrentLevelScene());

    /// <summary>Unloads the current pair, stores the next level, loads its pair, then sets the HUD strip.</summary>
    public void LoadNextLevel(Action? onComplete) => UnloadThenLoadLevel(GetCurrentLevelScene() + 1, onComplete);

    /// <summary>Reloads only the dynamic scene of the current level's scene index.</summary>
    public void ReLoadLevel(Action? onComplete)
    {
        KLoadScenes.s_Instance.ReloadScene(DynamicName(GetRealLevelScene()), onComplete);
    }

    /// <summary>
    /// Unloads the current pair and loads the pair of <paramref name="level"/>'s scene index, storing it as current.
    /// Both requests go in at once: the scene queue carries them out in order, so the old pair is gone before the
    /// new one's objects register.
    /// </summary>
    public void UnloadThenLoadLevel(int level, Action? onComplete)
    {
        level = Math.Max(1, level);
        if (m_MaxLevel < 1)
        {
            Log.Error(c_NoPairMessage, this);
            return;
        }
        UnloadLevel(GetRealLevelScene());
        SetCurrentLevel(level);
        LoadLevel(GetLoopLevel(level), onComplete);
        SetHudLevel(level);
    }

    /// <summary>The scene index of level <paramref name="L"/>.</summary>
    internal int GetLoopLevel(int L)
    {
        if (L <= m_MaxLevel)
        {
            return Math.Max(1, L);
        }
        var loopStart = c_StartLoopLevel + 1;
        var loopCount = m_MaxLevel - c_StartLoopLevel;
        // With no level past the loop start there is no loop: the last level replays.
        if (loopCount < 1)
        {
            return Math.Max(1, m_MaxLevel);
        }
        return loopStart + ((L - loopStart) % loopCount);
    }

    public string StaticName(int index) => string.Format(CultureInfo.InvariantCulture, c_SceneNameFormat, m_LevelName_Static, index);

    public string DynamicName(int index) => string.Format(CultureInfo.InvariantCulture, c_SceneNameFormat, m_LevelName_Dynamic, index);

    protected override void Awake()
    {
        if (KSingleTone.Create(ref s_Instance, this, false))
        {
            return;
        }
        m_CurrentLevel = new KInt(c_CurrentLevelKey, 1);
        CheckPairs();
    }

    protected override void Start()
    {
        if (!ReferenceEquals(s_Instance, this))
        {
            return;
        }
        if (KTestManager.m_TestMode && m_ForceRunTestWithCurrentLevelEditor)
        {
            SetCurrentLevel(m_CurrentLevelEditor);
        }
        if (m_MaxLevel < 1)
        {
            Log.Error(c_NoPairMessage, this);
            return;
        }
        LoadLevel(GetRealLevelScene(), null);
        SetHudLevel(GetCurrentLevelScene());
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this))
        {
            s_Instance = null!;
        }
    }

    /// <summary>Reports every level of 1..m_MaxLevel whose pair is incomplete and lowers m_MaxLevel to the last complete pair.</summary>
    private void CheckPairs()
    {
        var lastComplete = 0;
        var broken = false;
        for (var i = 1; i <= m_MaxLevel; i++)
        {
            var staticName = StaticName(i);
            var dynamicName = DynamicName(i);
            var hasStatic = Scenes.Exists(staticName);
            var hasDynamic = Scenes.Exists(dynamicName);
            if (hasStatic && hasDynamic)
            {
                if (!broken)
                {
                    lastComplete = i;
                }
                continue;
            }
            broken = true;
            Log.Error(c_MissingPairMessage + (hasStatic ? string.Empty : staticName + " ") + (hasDynamic ? string.Empty : dynamicName), this);
        }
        if (lastComplete != m_MaxLevel)
        {
            Log.Error(c_MaxLevelLoweredMessage + lastComplete.ToString(CultureInfo.InvariantCulture), this);
            m_MaxLevel = lastComplete;
        }
    }

    private void LoadLevel(int index, Action? onComplete)
    {
        KLoadScenes.s_Instance.LoadScene([StaticName(index), DynamicName(index)], true, onComplete);
    }

    private void UnloadLevel(int index)
    {
        KLoadScenes.s_Instance.UnloadScene([StaticName(index), DynamicName(index)]);
    }

    private static void SetHudLevel(int level)
    {
        if (kui_LevelInHUD.s_Instance.IsAlive())
        {
            kui_LevelInHUD.s_Instance.SetLevelUp(level, 0);
        }
    }
}
