using Quorvex.Engine;
using Quorvex.Engine.Input;
using Quorvex.Engine.Rendering;

namespace Ostrel.LevelDesign;

using Label = Quorvex.Engine.UI.Label;

/// <summary>
/// Exercises the themes in a test scene: space changes to a random theme; C swaps a tagger's tag and a sprite's
/// script-assigned colour. Its help goes into <see cref="m_HelpLabel"/>, rewritten only when the theme changes.
/// </summary>
public class ThemeTester : Behaviour
{
    public Theme? m_Theme;
    public ThemeTagger? m_ChangeTagTarget;
    public string m_NewTag = string.Empty;
    public string m_TargetOriginalTag = string.Empty;
    public bool m_ToggleTagTarget;
    public SpriteRenderer? m_ScriptAssignedColor;
    public string m_ScriptAssignedTagA = string.Empty;
    public string m_ScriptAssignedTagB = string.Empty;
    public bool m_ToggleColorTarget;

    /// <summary>
    /// The label that shows the help, on an overlay canvas (the engine's immediate overlay draws no text): set it
    /// 3.5 times the default size across the screen's width.
    /// </summary>
    public Label? m_HelpLabel;

    private Theme? _shownTheme;
    private bool _helpShown;

    protected override void Start()
    {
        if (m_Theme is not null)
        {
            ChangeTheme(m_Theme);
        }
        if (m_ChangeTagTarget.IsAlive())
        {
            m_TargetOriginalTag = m_ChangeTagTarget.m_Tag;
        }
        RefreshHelp();
    }

    protected override void Update()
    {
        if (Keyboard.GetKeyDown(Key.Space))
        {
            ThemesManager.ChangeTheme();
        }
        if (Keyboard.GetKeyDown(Key.C))
        {
            if (m_ChangeTagTarget.IsAlive())
            {
                m_ChangeTagTarget.ChangeTag(m_ToggleTagTarget ? m_TargetOriginalTag : m_NewTag);
                m_ToggleTagTarget = !m_ToggleTagTarget;
            }
            if (m_ScriptAssignedColor.IsAlive())
            {
                m_ScriptAssignedColor.Color = ThemesManager.GetColor(m_ToggleColorTarget ? m_ScriptAssignedTagB : m_ScriptAssignedTagA);
                m_ToggleColorTarget = !m_ToggleColorTarget;
            }
        }
        RefreshHelp();
    }

    /// <summary>Changes to <paramref name="_theme"/>, not instant.</summary>
    public void ChangeTheme(Theme _theme) => ThemesManager.ChangeTheme(_theme, false);

    private void RefreshHelp()
    {
        var current = ThemesManager.s_CurrentTheme;
        if ((_helpShown && ReferenceEquals(current, _shownTheme)) || !m_HelpLabel.IsAlive())
        {
            return;
        }
        _helpShown = true;
        _shownTheme = current;
        m_HelpLabel.Text = "Spacebar: switch to a random theme\nCurrent theme: " + (current?.Name ?? string.Empty) + "\nC: change the tag/color of the top objects";
    }
}
