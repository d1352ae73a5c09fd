using Quorvex.Engine;

namespace Quorvex.Tts;

/// <summary>
/// Turns a text into sound: asks <see cref="speechServiceWrapper"/> for the audio with the current model,
/// voice and speed, and hands the answer to <see cref="audioPlayer"/>. Each synthesis runs on its own and
/// several may be under way at once; every failure, the network's included, is logged and plays nothing.
/// </summary>
public sealed class TTSManager : Behaviour
{
    /// <summary>The client that sends requests; the first active one in the loaded scenes when none is set.</summary>
    public SpeechServiceWrapper? speechServiceWrapper;

    /// <summary>The player of the answers; the first one on this object or below it when none is set.</summary>
    public AudioPlayer? audioPlayer;

    public TTSModel model = TTSModel.TTS_1;
    public TTSVoice voice = TTSVoice.Alloy;
    public float speed = 1f;

    protected override void OnEnable()
    {
        if (!speechServiceWrapper.IsAlive())
        {
            speechServiceWrapper = FindActiveClient();
        }
        if (!audioPlayer.IsAlive())
        {
            audioPlayer = GetComponentInChildren<AudioPlayer>();
        }
    }

    /// <summary>Starts a synthesis with the current model, voice and speed and returns at once.</summary>
    public void SynthesizeAndPlay(string text) => _ = Synthesize(text);

    /// <summary>Keeps the model, voice and speed for this and later calls, then starts a synthesis.</summary>
    public void SynthesizeAndPlay(string text, TTSModel model, TTSVoice voice, float speed)
    {
        this.model = model;
        this.voice = voice;
        this.speed = speed;
        SynthesizeAndPlay(text);
    }

    /// <summary>The synthesis itself; it never faults, so nothing is left for the unobserved-error handler.</summary>
    internal async Task Synthesize(string text)
    {
        Log.Info("Trying to synthesize " + text, this);
        var client = speechServiceWrapper;
        if (!client.IsAlive())
        {
            Log.Error("No speech service client is set or found; nothing is played.", this);
            return;
        }
        byte[]? audio;
        try
        {
            audio = await client.RequestTextToSpeech(text, model, voice, speed);
        }
        catch (HttpRequestException e)
        {
            Log.Error("The speech service could not be reached: " + e.Message, this);
            return;
        }
        catch (OperationCanceledException e)
        {
            Log.Error("The speech request was cancelled or timed out: " + e.Message, this);
            return;
        }
        catch (Exception e)
        {
            Log.Error($"The speech request failed: {e.GetType().Name}: {e.Message}", this);
            return;
        }

        if (audio is not { Length: > 0 })
        {
            Log.Error("Failed to get audio data from the TTS service.", this);
            return;
        }
        Log.Info("Playing audio.", this);
        if (!audioPlayer.IsAlive())
        {
            Log.Error("No audio player is set or found; the answer is not played.", this);
            return;
        }
        audioPlayer.ProcessAudioBytes(audio);
    }

    private static SpeechServiceWrapper? FindActiveClient()
    {
        var engine = Engine.Engine.CurrentOrNull;
        if (engine is null)
        {
            return null;
        }
        foreach (var scene in engine.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                if (root.GetComponentInChildren<SpeechServiceWrapper>() is { } found)
                {
                    return found;
                }
            }
        }
        return null;
    }
}
