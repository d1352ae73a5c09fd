using System.Collections;
using System.Globalization;
using Quorvex.Engine;
using Quorvex.Engine.UI;

namespace Quorvex.Tts;

/// <summary>
/// The example screen: a text field, model and voice drop-downs whose option index is the enumeration value,
/// a speed slider with its label, a talk button (<see cref="OnTalkButton"/>) and a portrait that wobbles for a
/// second, one second after a press.
/// </summary>
public sealed class UIExample : Behaviour
{
    private const float EffectDelaySeconds = 1f;
    private const float EffectDurationSeconds = 1f;
    private const float EffectOffset = 50f;
    private const float EffectStep = 0.005f;

    /// <summary>Options in the order of <see cref="TTSModel"/>.</summary>
    public Dropdown? modelDropdown;

    /// <summary>Options in the order of <see cref="TTSVoice"/>.</summary>
    public Dropdown? voiceDropdown;

    public Slider? speedSlider;
    public Label? speedLabel;
    public InputField? input;
    public TTSManager? ttsManager;

    /// <summary>The portrait that moves while talking.</summary>
    public Image? entityImage;

    /// <summary>The running talking effect, or none.</summary>
    [NotAuthored]
    public Routine? talkingEffect;

    private RectTransform? _movedPortrait;
    private Vector2 _portraitPosition;
    private Quaternion _portraitRotation;

    /// <summary>Sends the field's text with the chosen model, voice and speed; starts the talking effect unless it runs.</summary>
    public void OnTalkButton()
    {
        if (!ttsManager.IsAlive())
        {
            return;
        }
        if (!input.IsAlive() || !modelDropdown.IsAlive() || !voiceDropdown.IsAlive() || !speedSlider.IsAlive())
        {
            Log.Error("The speech example screen lacks its text field, a drop-down or the speed slider; nothing is sent.", this);
            return;
        }
        ttsManager.model = (TTSModel)modelDropdown.Value;
        ttsManager.voice = (TTSVoice)voiceDropdown.Value;
        ttsManager.speed = speedSlider.Value;
        ttsManager.SynthesizeAndPlay(input.Text);
        if (talkingEffect is not { IsRunning: true } && entityImage.IsAlive())
        {
            talkingEffect = StartRoutine(TalkingEffect(entityImage.RectTransform));
        }
    }

    /// <summary>The speed slider's action: the label shows the value with two decimals.</summary>
    public void UpdateSpeedLabel(float value)
    {
        if (speedLabel.IsAlive())
        {
            speedLabel.Text = value.ToString("0.00", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>An effect cut short by deactivation still puts the portrait back.</summary>
    protected override void OnDisable()
    {
        StopRoutine(talkingEffect);
        if (_movedPortrait.IsAlive())
        {
            _movedPortrait.AnchoredPosition = _portraitPosition;
            _movedPortrait.LocalRotation = _portraitRotation;
        }
        _movedPortrait = null;
        talkingEffect = null;
    }

    private IEnumerator TalkingEffect(RectTransform portrait)
    {
        yield return Wait.Seconds(EffectDelaySeconds);
        if (!portrait.IsAlive())
        {
            talkingEffect = null;
            yield break;
        }
        var startPosition = portrait.AnchoredPosition;
        var startRotation = portrait.LocalRotation;
        (_movedPortrait, _portraitPosition, _portraitRotation) = (portrait, startPosition, startRotation);
        var elapsed = 0f;
        var lastPosition = startPosition;
        var lastRotation = startRotation;
        do
        {
            elapsed += Time.DeltaSeconds;
            var x = Random.Range(-EffectOffset, EffectOffset);
            var y = Random.Range(-EffectOffset, EffectOffset);
            var angle = Random.Range(-EffectOffset, EffectOffset);
            portrait.AnchoredPosition = Vector2.Lerp(lastPosition, startPosition + new Vector2(x, y), EffectStep);
            portrait.LocalRotation = Quaternion.Lerp(lastRotation, MathX.FromEuler(0f, 0f, angle) * startRotation, EffectStep);
            lastPosition = portrait.AnchoredPosition;
            lastRotation = portrait.LocalRotation;
            yield return null;
        }
        while (elapsed < EffectDurationSeconds && portrait.IsAlive());
        if (portrait.IsAlive())
        {
            portrait.AnchoredPosition = startPosition;
            portrait.LocalRotation = startRotation;
        }
        _movedPortrait = null;
        talkingEffect = null;
    }
}
