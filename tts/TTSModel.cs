namespace Quorvex.Tts;

/// <summary>The speech models of the speech service; the value is also the model drop-down's option index.</summary>
public enum TTSModel
{
    TTS_1 = 0,
    TTS_1_HD = 1,
}
