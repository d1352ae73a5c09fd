/*
 * Three parameterless methods each hand their own field and its name to one shared method, which
 * checks the definition before playing it.
 */
using Quorvex.Engine;

/// <summary>Test component: plays one of three sound definitions at its own position.</summary>
public class KTestCharacterVoice : Behaviour
{
    public KAudioParam? mAuudio1;
    public KAudioParam? mAuudio2;
    public KAudioParam? mAuudio3;

    public void PlayAudio1() => PlayHere(mAuudio1, nameof(mAuudio1));

    public void PlayAudio2() => PlayHere(mAuudio2, nameof(mAuudio2));

    public void PlayAudio3() => PlayHere(mAuudio3, nameof(mAuudio3));

    private void PlayHere(KAudioParam? audio, string field)
    {
        if (!audio.IsAlive())
        {
            // The name passed in tells the log reader which slot is unset or no longer alive.
            Log.Error($"{Name}: {field} NULL", this);
            return;
        }
        audio.PlayAtTransform(Transform, null);
    }
}
