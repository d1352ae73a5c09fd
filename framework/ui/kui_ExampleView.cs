using System.Globalization;
using Quorvex.Engine;
using Quorvex.Engine.UI;

/// <summary>
/// The view of the UI example screen: shows itself through its transition when it starts (if asked), hands
/// over to another view, names the radio group's choice, and starts the typewriter line and the tap hint each
/// time it has been shown (once its transition has settled, as the hint points at a place in the world).
/// </summary>
public class kui_ExampleView : KUIView
{
    public const string c_ChoicePrefix = "Choice ";

    /// <summary>Shown through the transition when the view starts.</summary>
    public bool m_ShowAtStart;

    public KTextTypeWriterEffect? m_TypeWriter;

    /// <summary>What the typewriter types at every show.</summary>
    public string m_TypeWriterText = string.Empty;

    public KFingerPoint? m_FingerPoint;

    /// <summary>Where the tap hint points.</summary>
    public Transform? m_FingerTarget;

    public kui_RadioButtonGroup? m_RadioGroup;

    /// <summary>Names the radio group's choice, counted from 1.</summary>
    public Label? m_ChoiceLabel;

    private Action? _onShown;
    private Action<int>? _onChoice;

    protected override void OnViewStarted()
    {
        base.OnViewStarted();
        _onShown = OnShown;
        if (m_TweenShowHide.IsAlive())
        {
            m_TweenShowHide.m_OnShowComplete.AddListener(_onShown);
        }
        else
        {
            mOnShowView.AddListener(_onShown);
        }
        if (m_RadioGroup.IsAlive())
        {
            _onChoice = ShowChoice;
            m_RadioGroup.mOnChangeValue.AddListener(_onChoice);
        }
        if (m_ShowAtStart)
        {
            ShowMe(false, null);
        }
    }

    protected override void OnViewDestroyed()
    {
        if (m_RadioGroup.IsAlive() && _onChoice is not null)
        {
            m_RadioGroup.mOnChangeValue.RemoveListener(_onChoice);
        }
        if (m_TweenShowHide.IsAlive() && _onShown is not null)
        {
            m_TweenShowHide.m_OnShowComplete.RemoveListener(_onShown);
        }
        base.OnViewDestroyed();
    }

    /// <summary>Hides this view through its transition, then shows <paramref name="next"/> through its own.</summary>
    public void SwitchTo(KUIView next)
    {
        if (!next.IsAlive() || ReferenceEquals(next, this))
        {
            return;
        }
        HideMe(false, () => next.ShowMe(false, null));
    }

    public void ShowChoice(int index)
    {
        if (m_ChoiceLabel.IsAlive())
        {
            m_ChoiceLabel.Text = c_ChoicePrefix + (index + 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    private void OnShown()
    {
        if (m_TypeWriter.IsAlive() && m_TypeWriterText.Length > 0)
        {
            m_TypeWriter.ShowText(m_TypeWriterText, null);
        }
        if (m_FingerPoint.IsAlive() && m_FingerTarget.IsAlive())
        {
            m_FingerPoint.TapAnimation(m_FingerTarget.Position);
        }
    }
}
