namespace Quorvex.Engine.Services;

/// <summary>Plays haptic patterns on the device. The desktop and headless runs use <see cref="RecordingHapticsBackend"/>.</summary>
public interface IHapticsBackend
{
    void Play(HapticPreset preset);
}

/// <summary>No vibration motor: records each pattern played and logs it at information level.</summary>
public sealed class RecordingHapticsBackend : IHapticsBackend
{
    private readonly List<HapticPreset> _played = [];
    private readonly Lock _lock = new();

    public IReadOnlyList<HapticPreset> Played
    {
        get
        {
            lock (_lock)
            {
                return [.. _played];
            }
        }
    }

    public void Play(HapticPreset preset)
    {
        lock (_lock)
        {
            _played.Add(preset);
        }
        Log.Info($"Haptic: {preset}");
    }
}
