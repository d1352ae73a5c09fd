/*
 * Writes each reported count to the label, if one is set, with the same minus sign under every
 * culture.
 */
using System.Globalization;
using Quorvex.Engine.UI;

/// <summary>Shows the count in decimal.</summary>
public class KTimerUpdateText : KTimerUpdateForUI
{
    public Label? m_TxtValue;

    public override void UpdateUI(int _value)
    {
        if (m_TxtValue is not null)
        {
            m_TxtValue.Text = _value.ToString(CultureInfo.InvariantCulture);
        }
    }
}
