using Quorvex.Engine;

namespace Quorvex.Vandrel;

/// <summary>
/// A detection channel: sensors report a target to one receiving object, and the channel raises the event
/// registered for that object. One asset is shared by every sensor and receiver wired to it.
/// </summary>
public class KSignalSensor : DataAsset
{
    public const string c_NoEventMessage = "myEvent NULL";
    public const string c_DestroyMessage = "Destroy ";

    /// <summary>A report, passed by value: every listener gets its own copy.</summary>
    public struct Info
    {
        /// <summary>True: the target was noticed (or is still seen); false: it was lost.</summary>
        public bool m_IsDetected;

        /// <summary>The id of the reporting sensor.</summary>
        public int m_IDSensor;

        public Info(bool _isDetected, int _idSensor)
        {
            m_IsDetected = _isDetected;
            m_IDSensor = _idSensor;
        }
    }

    /// <summary>The listeners of one receiving object, called in the order they were added.</summary>
    public sealed class KSignalSensorEvent
    {
        private Action<KSensorTarget, Info>[] _listeners = [];

        public int ListenerCount => _listeners.Length;

        public void AddListener(Action<KSensorTarget, Info> listener)
        {
            ArgumentNullException.ThrowIfNull(listener);
            _listeners = [.. _listeners, listener];
        }

        /// <summary>Removes the last listener equal to this one (same target and method).</summary>
        public void RemoveListener(Action<KSensorTarget, Info> listener)
        {
            var index = Array.LastIndexOf(_listeners, listener);
            if (index >= 0)
            {
                _listeners = [.. _listeners[..index], .. _listeners[(index + 1)..]];
            }
        }

        public void RemoveAllListeners() => _listeners = [];

        /// <summary>Raises over the listeners as they were when the raise began; one that throws is logged.</summary>
        public void Invoke(KSensorTarget target, Info info)
        {
            foreach (var listener in _listeners)
            {
                try
                {
                    listener(target, info);
                }
                catch (Exception e)
                {
                    Log.Exception(e, listener.Target as EngineObject);
                }
            }
        }
    }

    [NotAuthored]
    public Dictionary<SceneObject, KSignalSensorEvent>? m_DicEvent;

    /// <summary>The receiver's event, made on first use; the caller adds its listener to it.</summary>
    public KSignalSensorEvent RegistryEvent(SceneObject receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        m_DicEvent ??= new Dictionary<SceneObject, KSignalSensorEvent>(ReferenceEqualityComparer.Instance);
        if (!m_DicEvent.TryGetValue(receiver, out var signal))
        {
            signal = new KSignalSensorEvent();
            m_DicEvent.Add(receiver, signal);
        }
        return signal;
    }

    /// <summary>Removes the listener and then the receiver's whole entry, with every other listener of it.</summary>
    public void Unregistry(SceneObject? receiver, Action<KSensorTarget, Info> listener)
    {
        if (receiver is null || m_DicEvent is null || !m_DicEvent.TryGetValue(receiver, out var signal))
        {
            return;
        }
        signal.RemoveListener(listener);
        m_DicEvent.Remove(receiver);
    }

    /// <summary>Delivers a report to the receiver's listeners; a receiver without entry (or destroyed) gets nothing.</summary>
    public void Invoke(SceneObject? receiver, KSensorTarget target, Info info)
    {
        if (!receiver.IsAlive() || m_DicEvent is null || !m_DicEvent.TryGetValue(receiver, out var signal))
        {
            Log.Error(c_NoEventMessage);
            return;
        }
        signal.Invoke(target, info);
    }

    protected override void OnDestroy()
    {
        Log.Error(c_DestroyMessage + GetType().Name);
        m_DicEvent = null;
    }
}
