using System.Globalization;
using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Quorvex.Vandrel;

/// <summary>
/// The level strip: up to four consecutive level numbers with a bar between each pair. Passed levels, the
/// current one and later ones take their own background colour; the current level's bar shows the progress
/// rounded down to a fifth. With k = slots - 1, levels go in groups of k and the last number of a strip is the
/// first of the next.
/// </summary>
public class kui_LevelInHUD : Behaviour
{
    public const int c_MaxInArr = 4;
    public const int c_MinItems = 2;
    public const string c_NumberFormat = "{0}";
    public const string c_StartLevelText = "startLevel=";
    public const string c_IndexProgressText = " indexProgress=";
    public const string c_BadMaxItemsMessage = "m_MaxItems must lie between 2 and 4, clamped to ";
    public const string c_BadLevelMessage = "Level below 1, shown as level 1: ";
    public const string c_MissingPartMessage = "kui_LevelInHUD: missing ";

    public static kui_LevelInHUD s_Instance = null!;

    public Color m_ColorCurrentLevel = Color.White;
    public Color m_ColorReachedLevel = Color.White;
    public Color m_ColorUnReachLevel = Color.White;

    /// <summary>The level numbers, slot 0 leftmost.</summary>
    public Label?[] m_TxtLevelArr = new Label?[c_MaxInArr];

    /// <summary>Bar i lies between slot i and slot i + 1; each bar's parent object is its frame.</summary>
    public Image?[] m_Level_ProgressArr = new Image?[c_MaxInArr - 1];

    public Image?[] m_Level_backgroundArr = new Image?[c_MaxInArr];

    /// <summary>Slots in use, 2 to 4.</summary>
    public int m_MaxItems = c_MaxInArr;

    /// <summary>
    /// The progress rounded down to a multiple of 0.2 and kept within 0 to 1; a progress that is not a number
    /// (nothing spawned: 0 over 0) or whose fifths are endless shows 0.
    /// </summary>
    public static float RoundFloat(float value)
    {
        var fifths = MathF.Floor(value * 10f * 0.5f);
        if (float.IsNaN(fifths) || float.IsPositiveInfinity(fifths))
        {
            return 0f;
        }
        return Math.Clamp(2f * fifths / 10f, 0f, 1f);
    }

    /// <summary>Lays the strip out for a level: numbers, colours and bars.</summary>
    public void SetLevelUp(int currentLevel, float progressToNextLevel)
    {
        var level = CheckedLevel(currentLevel);
        var k = m_MaxItems - 1;
        var first = (k * ((level - 1) / k)) + 1;
        var index = (level - 1) % k;
        Log.Info(c_StartLevelText + Text(first) + c_IndexProgressText + Text(index), this);
        var progress = RoundFloat(progressToNextLevel);
        for (var i = 0; i < m_MaxItems; i++)
        {
            var label = Part(m_TxtLevelArr, i);
            if (label is not null)
            {
                label.Text = string.Format(CultureInfo.InvariantCulture, c_NumberFormat, first + i);
            }
            Log.Info(Text(i), this);
            var fill = i < index ? 1f : i == index ? progress : 0f;
            var color = i < index ? m_ColorReachedLevel : i == index ? m_ColorCurrentLevel : m_ColorUnReachLevel;
            if (i < k && Part(m_Level_ProgressArr, i) is { } bar)
            {
                bar.FillAmount = fill;
            }
            if (Part(m_Level_backgroundArr, i) is { } background)
            {
                background.Color = color;
            }
        }
    }

    /// <summary>Sets only the current level's bar; labels and colours stay.</summary>
    public void SetOnlyProgress(int currentLevel, float progressToNextLevel)
    {
        var level = CheckedLevel(currentLevel);
        if (Part(m_Level_ProgressArr, (level - 1) % (m_MaxItems - 1)) is { } bar)
        {
            bar.FillAmount = RoundFloat(progressToNextLevel);
        }
    }

    protected override void Awake()
    {
        if (KSingleTone.Create(ref s_Instance, this, false))
        {
            return;
        }
        // Clamped before anyone can lay the strip out: outside 2..4 the group size is 0 or the arrays overrun.
        if (m_MaxItems < c_MinItems || m_MaxItems > c_MaxInArr)
        {
            var clamped = Math.Clamp(m_MaxItems, c_MinItems, c_MaxInArr);
            Log.Error(c_BadMaxItemsMessage + Text(clamped) + ": " + Text(m_MaxItems), this);
            m_MaxItems = clamped;
        }
        m_TxtLevelArr ??= [];
        m_Level_ProgressArr ??= [];
        m_Level_backgroundArr ??= [];
    }

    protected override void Start()
    {
        if (!ReferenceEquals(s_Instance, this))
        {
            return;
        }
        ReportMissingParts();
        for (var i = c_MaxInArr - 1; i >= m_MaxItems; i--)
        {
            Deactivate(Part(m_Level_backgroundArr, i)?.SceneObject);
            Deactivate(Part(m_TxtLevelArr, i)?.SceneObject);
        }
        for (var i = c_MaxInArr - 2; i >= m_MaxItems - 1; i--)
        {
            var bar = Part(m_Level_ProgressArr, i);
            Deactivate(bar?.Transform.Parent?.SceneObject);
            Deactivate(bar?.SceneObject);
        }
        if (KTestManager.m_RecordVideo)
        {
            SceneObject.SetActive(false);
        }
    }

    // One error names every part the slots in use lack; those slots are skipped from then on.
    private void ReportMissingParts()
    {
        var missing = new System.Text.StringBuilder();
        for (var i = 0; i < m_MaxItems; i++)
        {
            if (Part(m_TxtLevelArr, i) is null)
            {
                missing.Append(" m_TxtLevelArr[").Append(i).Append(']');
            }
            if (Part(m_Level_backgroundArr, i) is null)
            {
                missing.Append(" m_Level_backgroundArr[").Append(i).Append(']');
            }
            if (i < m_MaxItems - 1 && Part(m_Level_ProgressArr, i) is null)
            {
                missing.Append(" m_Level_ProgressArr[").Append(i).Append(']');
            }
        }
        if (missing.Length > 0)
        {
            Log.Error(c_MissingPartMessage + missing, this);
        }
    }

    private int CheckedLevel(int level)
    {
        if (level >= 1)
        {
            return level;
        }
        Log.Error(c_BadLevelMessage + Text(level), this);
        return 1;
    }

    private static T? Part<T>(T?[]? parts, int index) where T : Component
        => parts is not null && index >= 0 && index < parts.Length && parts[index].IsAlive() ? parts[index] : null;

    private static void Deactivate(SceneObject? obj)
    {
        if (obj.IsAlive())
        {
            obj.SetActive(false);
        }
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
