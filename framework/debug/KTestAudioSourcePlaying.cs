using Quorvex.Engine;
using Quorvex.Engine.Audio;

/// <summary>Test component: plays the sound source of its object, logging whether it played before and after.</summary>
public class KTestAudioSourcePlaying : Behaviour
{
    [NotAuthored]
    public AudioSource? m_AudioSource;

    /// <summary>A test button's operation.</summary>
    public void Play()
    {
        if (m_AudioSource is null)
        {
            Log.Error($"{Name}: AudioSource NULL", this);
            return;
        }
        Log.Info(m_AudioSource.IsPlaying.ToString(), this);
        m_AudioSource.Play();
        Log.Info(m_AudioSource.IsPlaying.ToString(), this);
    }

    protected override void Start() => m_AudioSource = GetComponent<AudioSource>();
}
