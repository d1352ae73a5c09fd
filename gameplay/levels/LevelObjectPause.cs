using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>
/// The pause state for level objects that subscribe to the pause event when they start: the event only reports
/// changes, so an object starting under a pause set earlier (a reward card, the end view) reads it here.
/// </summary>
internal static class LevelObjectPause
{
    public static bool IsPausedNow()
    {
        var manager = KGameManager.s_Instance;
        return manager.IsAlive() && (manager.PauseInGame || manager.PauseBySystem);
    }

    /// <summary>Adds <paramref name="onPause"/> to the hub's pause event; the hub, or none when there is no hub.</summary>
    public static KEventsManager? Subscribe(Action<bool> onPause)
    {
        var events = KEventsManager.s_Instance;
        if (!events.IsAlive())
        {
            return null;
        }
        events.m_OnPause.AddListener(onPause);
        return events;
    }

    public static void Unsubscribe(KEventsManager? events, Action<bool>? onPause)
    {
        if (onPause is not null && events.IsAlive())
        {
            events.m_OnPause.RemoveListener(onPause);
        }
    }

    /// <summary>A duration from the level's tuning: a finite value of zero or more, else the caller keeps its own.</summary>
    public static bool IsUsableDuration(float seconds) => seconds >= 0f && float.IsFinite(seconds);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
