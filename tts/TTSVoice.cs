namespace Quorvex.Tts;

/// <summary>
/// The voices of the speech service; each goes on the wire as its member name in lower case. The value is
/// also the voice drop-down's option index.
/// </summary>
public enum TTSVoice
{
    Alloy = 0,
    Echo = 1,
    Fable = 2,
    Onyx = 3,
    Nova = 4,
    Shimmer = 5,
}
