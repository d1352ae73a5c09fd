/*
 * Turns progress and level numbers into a bar fill and label texts. The host pushes values through
 * the two update methods, which keep no copy of them and neither show nor hide the view; fading
 * comes from the base class. Each widget is optional and skipped when it is not alive.
 */
using System.Globalization;
using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Ostrel.Meta;

using Label = Quorvex.Engine.UI.Label;

/// <summary>A progression bar with the current and next level numbers; the host shows and hides it.</summary>
public class ProgressionView : View<ProgressionView>
{
    public Image? m_progressionBar;
    public Label? m_levelText;
    public Label? m_actualLevelText;
    public Label? m_nextLevelText;

    /// <summary>Fills the bar with <paramref name="_progression"/> out of <paramref name="_maxProgression"/>, clamped.</summary>
    public void UpdateProgression(float _progression, float _maxProgression)
    {
        float fill;
        if (!(_maxProgression > 0f))
        {
            // The negated test also brings a NaN maximum here, so the bar shows full and nothing
            // is divided by it.
            Log.Error("_maxProgression must be > 0.", this);
            fill = 1f;
        }
        else if (float.IsNaN(_progression))
        {
            Log.Error($"Progression view '{SceneObject.Path}': the progression is not a number; the bar keeps its fill.", this);
            return;
        }
        else
        {
            // Clamping first keeps the fill within 0 to 1 for finite values: 15 of 10 gives 1, -2
            // of 10 gives 0.
            fill = Math.Clamp(_progression, 0f, _maxProgression) / _maxProgression;
        }
        if (m_progressionBar.IsAlive())
        {
            m_progressionBar.FillAmount = fill;
        }
    }

    public void UpdateLevelTexts(int _Level)
    {
        if (m_levelText.IsAlive())
        {
            m_levelText.Text = "Level " + _Level.ToString(CultureInfo.InvariantCulture);
        }
        if (m_actualLevelText.IsAlive())
        {
            m_actualLevelText.Text = _Level.ToString(CultureInfo.InvariantCulture);
        }
        if (m_nextLevelText.IsAlive())
        {
            m_nextLevelText.Text = (_Level + 1).ToString(CultureInfo.InvariantCulture);
        }
    }
}
