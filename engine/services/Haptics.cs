namespace Quorvex.Engine.Services;

/// <summary>
/// Haptic patterns behind one global switch (on at every launch; not stored). Patterns played while the
/// switch is off are dropped. The device backend is <see cref="IHapticsBackend"/> in the engine's backends.
/// </summary>
public static class Haptics
{
    private static HapticsState State => Engine.Current.GetSystem<HapticsState>();

    public static bool Enabled
    {
        get => State.Enabled;
        set => State.Enabled = value;
    }

    /// <summary>The backend in use (<see cref="RecordingHapticsBackend"/> unless the platform set one).</summary>
    public static IHapticsBackend Backend => Engine.Current.Backends.GetOrAdd<IHapticsBackend>(static () => new RecordingHapticsBackend());

    public static void Play(HapticPreset preset)
    {
        if (State.Enabled)
        {
            Backend.Play(preset);
        }
    }
}

/// <summary>The per-engine haptics switch.</summary>
public sealed class HapticsState : EngineSystem
{
    public bool Enabled { get; set; } = true;

    protected override void OnAttached(FrameSchedule schedule)
    {
        // Nothing per frame.
    }
}
