using Quorvex.Engine;

namespace Quorvex.Tts;

/// <summary>Settings only; nothing reads them. The key comes from <see cref="SpeechServiceSettings"/>, never from content.</summary>
public sealed class TTSSetup : Behaviour
{
    private string? serviceKey;

    public string customText = string.Empty;

    protected override void Awake() => serviceKey = SpeechServiceSettings.Load(Application.DataFolder).Key;
}
