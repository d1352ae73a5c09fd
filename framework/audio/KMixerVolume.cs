using System.Runtime.CompilerServices;
using Quorvex.Engine.Audio;

/// <summary>
/// A mixer's "Volume" as two layers: the volume the player chose (the bound setting) beneath, and the
/// sound-effects switch on top. While the switch is off the parameter stays at silence and a newly chosen
/// volume waits beneath it; switching on writes back the volume beneath. A mixer never switched off is read
/// and written directly.
/// </summary>
internal static class KMixerVolume
{
    public const string c_Parameter = KAudioManager.c_VolumeParameter;

    private sealed class Layers
    {
        public bool Muted;
        public float Beneath;
    }

    private static readonly ConditionalWeakTable<AudioMixer, Layers> s_Layers = new();

    /// <summary>
    /// Switches the mixer's sound on or off. <paramref name="written"/> is the value the parameter takes;
    /// false when the mixer is missing or exposes no "Volume".
    /// </summary>
    public static bool Switch(AudioMixer? mixer, bool on, out float written)
    {
        written = on ? KAudioManager.c_VolumeOn : KAudioManager.c_VolumeOff;
        if (mixer is null || !mixer.GetFloat(c_Parameter, out var current))
        {
            return false;
        }
        var layers = s_Layers.GetOrCreateValue(mixer);
        if (on)
        {
            written = layers.Muted ? layers.Beneath : current;
            layers.Muted = false;
        }
        else if (!layers.Muted)
        {
            layers.Beneath = current;
            layers.Muted = true;
        }
        return mixer.SetFloat(c_Parameter, written);
    }

    /// <summary>The chosen volume: the one beneath while switched off, else the parameter's value.</summary>
    public static bool TryGetVolume(AudioMixer mixer, out float volume)
    {
        if (!mixer.GetFloat(c_Parameter, out volume))
        {
            return false;
        }
        if (s_Layers.TryGetValue(mixer, out var layers) && layers.Muted)
        {
            volume = layers.Beneath;
        }
        return true;
    }

    /// <summary>Sets the chosen volume; while switched off it waits beneath the silence.</summary>
    public static bool SetVolume(AudioMixer mixer, float volume)
    {
        if (s_Layers.TryGetValue(mixer, out var layers) && layers.Muted)
        {
            if (!mixer.GetFloat(c_Parameter, out _))
            {
                return false;
            }
            layers.Beneath = volume;
            return true;
        }
        return mixer.SetFloat(c_Parameter, volume);
    }
}
