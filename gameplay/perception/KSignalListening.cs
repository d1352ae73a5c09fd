using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>
/// One listener on a channel for one receiving object: registered once (when the channel is there) and removed
/// once. Held as a field of its behaviour and called on that field (it is a struct).
/// </summary>
public struct KSignalListening
{
    private KSignalSensor? _channel;
    private SceneObject? _receiver;
    private Action<KSensorTarget, KSignalSensor.Info>? _listener;

    /// <summary>Registers <paramref name="listener"/> for <paramref name="receiver"/>; nothing without a channel.</summary>
    public void Listen(KSignalSensor? channel, SceneObject receiver, Action<KSensorTarget, KSignalSensor.Info> listener)
    {
        if (!channel.IsAlive())
        {
            return;
        }
        _channel = channel;
        _receiver = receiver;
        _listener = listener;
        channel.RegistryEvent(receiver).AddListener(listener);
    }

    /// <summary>Removes the listener (see <see cref="KSignalSensor.Unregistry"/>) while the channel is there.</summary>
    public void Stop()
    {
        if (_listener is not null && _channel.IsAlive())
        {
            _channel.Unregistry(_receiver, _listener);
        }
        _listener = null;
        _channel = null;
        _receiver = null;
    }
}
