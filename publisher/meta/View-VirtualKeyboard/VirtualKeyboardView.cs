using System.Runtime.CompilerServices;
using Quorvex.Engine;

namespace Ostrel.Meta;

using Label = Quorvex.Engine.UI.Label;

/// <summary>An on-screen keyboard that builds a word of at most <see cref="m_MaxCharCount"/> characters.</summary>
public class VirtualKeyboardView : View<VirtualKeyboardView>
{
    /// <summary>The label that shows the word.</summary>
    public Label? m_InputField;

    public int m_MaxCharCount = 20;

    [NotAuthored]
    public string m_Word = string.Empty;

    public override void Show([CallerFilePath] string callerFilePath = "")
    {
        base.Show(callerFilePath);
        OnClear();
    }

    /// <summary>Appends the key's text while the word is shorter than the limit; an empty word takes the whole key.</summary>
    public void OnLetterPressed(string _Letter)
    {
        if (string.IsNullOrEmpty(m_Word))
        {
            m_Word = _Letter ?? string.Empty;
        }
        else if (m_Word.Length < m_MaxCharCount)
        {
            m_Word += _Letter;
        }
        Refresh();
    }

    /// <summary>The erase key: removes the last character.</summary>
    public void OnBackslash()
    {
        if (string.IsNullOrEmpty(m_Word))
        {
            return;
        }
        if (m_Word.Length == 1)
        {
            OnClear();
            return;
        }
        m_Word = m_Word[..^1];
        Refresh();
    }

    public void OnClear()
    {
        m_Word = string.Empty;
        Refresh();
    }

    public void Refresh()
    {
        if (m_InputField.IsAlive())
        {
            m_InputField.Text = m_Word;
        }
    }
}
