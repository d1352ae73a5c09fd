using Quorvex.Engine;
using Quorvex.Engine.Audio;

/// <summary>
/// A group of sound definitions that share one audio source, so that the track plays one sound at a time;
/// <see cref="m_If_Prev_Playing"/> says what a new sound does while the last one still plays.
/// </summary>
public class KAudioTrack : Behaviour
{
    public enum IF_PREV_PLAYING
    {
        STOP_PREV = 0,
        DONT_PLAY_CURRENT = 1,
    }

    public const string c_OverrideWithoutSourceMessage = "m_OverrideAudioSource must have an AudioSource: ";

    public IF_PREV_PLAYING m_If_Prev_Playing = IF_PREV_PLAYING.STOP_PREV;
    public KAudioParam[] mArrMember = [];

    /// <summary>Source template for every member, replacing theirs; none keeps them.</summary>
    public SceneObject? m_OverrideAudioSource;
    public float m_Volume = 1f;

    /// <summary>
    /// Editor action: makes the definitions below this object the track's members, points them at the track and,
    /// with an override, at its source template (which must carry an audio source).
    /// </summary>
    public void BuildTrack()
    {
        mArrMember = SceneObject.GetComponentsInChildren<KAudioParam>(includeInactive: true);
        if (m_OverrideAudioSource is not null && m_OverrideAudioSource.GetComponent<AudioSource>() is null)
        {
            Log.Error(c_OverrideWithoutSourceMessage + SceneObject.Name, this);
        }
        foreach (var member in mArrMember)
        {
            member.m_BelongToTrack = this;
            if (m_OverrideAudioSource is not null)
            {
                member.m_AudioSourceTemplate = m_OverrideAudioSource;
            }
        }
    }
}
