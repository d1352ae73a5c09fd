using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Ostrel.Meta;

using Label = Quorvex.Engine.UI.Label;

/// <summary>The main menu: title, level number and, once there is one, the best score.</summary>
public class MainMenuView : View<MainMenuView>
{
    public Image? m_Title;
    public Label? m_LevelText;
    public Label? m_BestScoreText;

    /// <summary>Shows the menu for <paramref name="_Level"/>; the best score shows only when above 0.</summary>
    public void Show(int _Level, int _BestScore)
    {
        base.Show();
        if (m_BestScoreText.IsAlive())
        {
            m_BestScoreText.Enabled = _BestScore > 0;
            m_BestScoreText.Text = "Best : " + _BestScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (m_LevelText.IsAlive())
        {
            m_LevelText.Text = "Level " + _Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void SetTitleColor(Color _Color)
    {
        if (m_Title.IsAlive())
        {
            m_Title.Color = _Color;
        }
    }
}
