using Quorvex.Engine;
using Quorvex.Engine.Audio;

namespace Quorvex.Tts;

/// <summary>Settings only; nothing reads them. The key comes from <see cref="SpeechServiceSettings"/>, never from content.</summary>
public sealed class TextToSpeech : Behaviour
{
    public AudioSource? audioSource;

    private string? serviceKey;

    public string textToConvert = "Hello, world!";

    /// <summary>The folder output files go to.</summary>
    public string m_SaveToFolder = string.Empty;

    public string outputFile = "output.wav";

    protected override void Awake() => serviceKey = SpeechServiceSettings.Load(Application.DataFolder).Key;
}
