using System.Collections;
using System.Globalization;
using Quorvex.Engine;
using Quorvex.Engine.Audio;
using Quorvex.Engine.UI;

/// <summary>
/// Types a text into the label on its object one character at a time, with a random pause after each, then
/// shows it with its rich-text markup. An input "rich|plain" types the plain piece and ends on the rich one;
/// without a plain piece the visible characters of the rich text are typed. The completion is called once per
/// text, also when the typing is cut short (disabled, destroyed or given a new text): the whole text is shown
/// first.
/// </summary>
public class KTextTypeWriterEffect : Behaviour
{
    public const char c_Separator = '|';

    /// <summary>Shortest pause after a character, seconds.</summary>
    public float m_SecDelayTypeMin = 0.07f;

    /// <summary>Longest pause after a character, seconds.</summary>
    public float m_SecDelayTypeMax = 0.15f;

    /// <summary>Typing sound; none means silent.</summary>
    public AudioClip? m_Sound;

    public float m_SoundVolume = 1f;

    /// <summary>The rich text being typed.</summary>
    [NotAuthored]
    public string mStrInput = string.Empty;

    /// <summary>The part shown so far.</summary>
    [NotAuthored]
    public string mStrDisplay = string.Empty;

    [NotAuthored]
    public AudioSource? mAudioSource;

    /// <summary>Puts a text on the label.</summary>
    [NotAuthored]
    public Action<string>? mOnTypeText;

    [NotAuthored]
    public Action? mOnCompleted;

    [NotAuthored]
    public Label? mText;

    [NotAuthored]
    public SceneObject? mGO;

    [NotAuthored]
    public Routine? mFunc;

    protected override void Awake()
    {
        mGO = SceneObject;
        mText = GetComponent<Label>();
        mAudioSource = GetComponent<AudioSource>();
        if (mAudioSource is null && m_Sound is not null)
        {
            mAudioSource = SceneObject.AddComponent<AudioSource>();
        }
        if (mAudioSource is not null)
        {
            mAudioSource.Clip = m_Sound;
            mAudioSource.Loop = false;
            mAudioSource.Volume = m_SoundVolume;
            mAudioSource.PlayOnEnable = false;
            mAudioSource.SpatialBlend = 0f;
        }
    }

    protected override void OnDisable() => FinishTyping();

    protected override void OnDestroy() => FinishTyping();

    /// <summary>Types <paramref name="strInput"/> ("rich" or "rich|plain") and calls <paramref name="onCompleted"/> once it is shown whole.</summary>
    public void ShowText(string strInput, Action? onCompleted)
    {
        FinishTyping();
        strInput ??= string.Empty;
        var pieces = strInput.Split(c_Separator);
        var rich = pieces[0];
        var plain = pieces.Length == 2 ? pieces[1] : VisibleText(rich);
        mStrInput = rich;
        mOnTypeText = SetLabelText;
        mOnCompleted = onCompleted;
        if (!Enabled)
        {
            Complete();
            return;
        }
        if (mText.IsAlive() && !mText.SceneObject.ActiveInHierarchy)
        {
            mText.SceneObject.SetActive(true);
            mText.Transform.Parent?.SceneObject.SetActive(true);
        }
        if (!IsActiveAndEnabled)
        {
            // Still inactive higher up: nothing can run a routine here.
            Complete();
            return;
        }
        mFunc = StartRoutine(Type(plain));
    }

    /// <summary>Every "&lt;tag&gt;" (with <paramref name="isStart"/>) and every "&lt;/tag&gt;" taken out of <paramref name="input"/>.</summary>
    public static string RemoveRichTextTag(string input, string tag, bool isStart = true)
    {
        if (isStart)
        {
            input = input.Replace("<" + tag + ">", string.Empty, StringComparison.Ordinal);
        }
        return input.Replace("</" + tag + ">", string.Empty, StringComparison.Ordinal);
    }

    /// <summary>
    /// Every opening tag "&lt;tag=...&gt;" and every "&lt;/tag&gt;" taken out of <paramref name="input"/>. An opening
    /// with no "&gt;" after it is not a tag and stays.
    /// </summary>
    public static string RemoveRichTextDynamicTag(string input, string tag)
    {
        var opening = "<" + tag + "=";
        var text = new System.Text.StringBuilder(input.Length);
        var i = 0;
        while (i < input.Length)
        {
            var start = input.IndexOf(opening, i, StringComparison.Ordinal);
            var end = start < 0 ? -1 : input.IndexOf('>', start + opening.Length);
            if (end < 0)
            {
                text.Append(input, i, input.Length - i);
                break;
            }
            text.Append(input, i, start - i);
            i = end + 1;
        }
        return RemoveRichTextTag(text.ToString(), tag, isStart: false);
    }

    private IEnumerator Type(string plain)
    {
        var shown = 0;
        while (shown < plain.Length)
        {
            shown += StringInfo.GetNextTextElementLength(plain, shown);
            mStrDisplay = plain[..shown];
            mOnTypeText?.Invoke(mStrDisplay);
            if (m_Sound is not null && mAudioSource.IsAlive())
            {
                mAudioSource.Play();
            }
            yield return Wait.Seconds(Random.Range(m_SecDelayTypeMin, m_SecDelayTypeMax));
        }
        mFunc = null;
        Complete();
    }

    /// <summary>Cuts a running typing short: the whole text, then its completion.</summary>
    private void FinishTyping()
    {
        if (mFunc is null)
        {
            return;
        }
        StopRoutine(mFunc);
        mFunc = null;
        Complete();
    }

    private void Complete()
    {
        mStrDisplay = mStrInput;
        mOnTypeText?.Invoke(mStrInput);
        var done = mOnCompleted;
        mOnCompleted = null;
        done?.Invoke();
    }

    private void SetLabelText(string text)
    {
        if (mText.IsAlive())
        {
            mText.Text = text;
        }
    }

    /// <summary>What the label shows of <paramref name="rich"/>: without its tags when the label reads them.</summary>
    private string VisibleText(string rich)
    {
        if (!mText.IsAlive() || !mText.RichText || !rich.Contains('<'))
        {
            return rich;
        }
        var previous = mText.Text;
        mText.Text = rich;
        var broken = mText.HasBrokenTags;
        mText.Text = previous;
        if (broken)
        {
            return rich;
        }
        var text = new System.Text.StringBuilder(rich.Length);
        var inTag = false;
        foreach (var c in rich)
        {
            if (c == '<')
            {
                inTag = true;
            }
            else if (c == '>' && inTag)
            {
                inTag = false;
            }
            else if (!inTag)
            {
                text.Append(c);
            }
        }
        return text.ToString();
    }
}
