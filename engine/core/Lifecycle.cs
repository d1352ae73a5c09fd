namespace Quorvex.Engine;

/// <summary>
/// Carries out the lifecycle contract of <see cref="Behaviour"/>: awakening, enabling and disabling on every
/// effective change, starting, the per-frame phase lists, application callbacks and destruction.
/// <list type="bullet">
/// <item>Activation walks the subtree in pre-order; for each object, in component order, a behaviour not yet
/// awakened gets Awake, then (if enabled) OnEnable. A batch therefore awakens completely before any Start.</item>
/// <item>Deactivation walks the subtree in pre-order calling OnDisable and stopping routines.</item>
/// <item>Destroying an object calls OnDisable for its whole subtree (pre-order), then OnDestroy (pre-order).</item>
/// </list>
/// </summary>
internal sealed class Lifecycle
{
    private readonly List<Behaviour> _startQueue = [];
    private readonly List<Behaviour> _applicationListeners = [];
    private readonly List<EngineObject> _destroyAtEndOfFrame = [];
    private readonly List<(EngineObject Target, double DueSeconds)> _delayedDestroys = [];
    private readonly List<SceneObject> _subtreeScratch = [];
    private readonly Engine _engine;
    private uint _awakeSequence;

    public Lifecycle(Engine engine)
    {
        _engine = engine;
    }

    public PhaseList FixedUpdateList { get; } = new();
    public PhaseList UpdateList { get; } = new();
    public PhaseList LateUpdateList { get; } = new();

    /// <summary>Recomputes active-in-hierarchy below <paramref name="root"/> and runs the implied callbacks.</summary>
    public void RefreshActivity(SceneObject root)
    {
        var now = root.ComputeActiveInHierarchy();
        if (now == root.ActiveInHierarchy)
        {
            return;
        }
        root.SetActiveInHierarchyFlag(now);
        if (now)
        {
            ActivateComponents(root);
        }
        else
        {
            DeactivateComponents(root);
        }
        var children = root.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            RefreshActivity(children[i].SceneObject);
        }
    }

    /// <summary>A component added to an active object awakens (and enables) inside the AddComponent call.</summary>
    public void AwakenAdded(Component component)
    {
        if (component is Behaviour behaviour && !behaviour.LcAwakened)
        {
            Awaken(behaviour);
            RefreshEnabled(behaviour);
        }
    }

    /// <summary>Applies a change of a behaviour's own flag or of its object's activity.</summary>
    public void RefreshEnabled(Behaviour behaviour)
    {
        if (behaviour.IsDestroyed || !behaviour.LcAwakened)
        {
            return;
        }
        var shouldBeEnabled = behaviour.EnabledFlag && behaviour.SceneObject.ActiveInHierarchy;
        if (shouldBeEnabled == behaviour.LcEnabledNow)
        {
            return;
        }
        behaviour.LcEnabledNow = shouldBeEnabled;
        if (shouldBeEnabled)
        {
            behaviour.LcRunnable = behaviour.LcStarted;
            if (!behaviour.LcStarted && !behaviour.LcStartQueued)
            {
                behaviour.LcStartQueued = true;
                _startQueue.Add(behaviour);
            }
            Invoke(behaviour, static b => b.OnEnable());
        }
        else
        {
            behaviour.LcRunnable = false;
            Invoke(behaviour, static b => b.OnDisable());
        }
    }

    /// <summary>Phase 5: starts every queued behaviour that is enabled, including ones queued while this runs.</summary>
    public void RunPendingStarts()
    {
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            b.LcStartQueued = false;
            if (b.IsDestroyed || b.LcStarted || !b.LcEnabledNow)
            {
                continue;
            }
            b.LcStarted = true;
            Invoke(b, static x => x.Start());
            b.LcRunnable = b.LcEnabledNow && !b.IsDestroyed;
        }
        _startQueue.Clear();
    }

    public void SendApplicationFocus(bool focused)
    {
        foreach (var b in SnapshotApplicationListeners())
        {
            Invoke(b, x => x.OnApplicationFocus(focused));
        }
    }

    public void SendApplicationPause(bool paused)
    {
        foreach (var b in SnapshotApplicationListeners())
        {
            Invoke(b, x => x.OnApplicationPause(paused));
        }
    }

    public void SendApplicationQuit()
    {
        foreach (var b in SnapshotApplicationListeners())
        {
            Invoke(b, static x => x.OnApplicationQuit());
        }
    }

    public void ScheduleDestroy(EngineObject target, float delaySeconds)
    {
        if (delaySeconds > 0f)
        {
            _delayedDestroys.Add((target, _engine.Time.Seconds + delaySeconds));
        }
        else
        {
            _destroyAtEndOfFrame.Add(target);
        }
    }

    /// <summary>Phase 12: carries out the destroys requested this frame and those whose delay has run out.</summary>
    public void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            var now = _engine.Time.Seconds;
            for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroys[i].DueSeconds <= now)
                {
                    _destroyAtEndOfFrame.Add(_delayedDestroys[i].Target);
                    _delayedDestroys.RemoveAt(i);
                }
            }
        }
        // Destroys requested by OnDestroy handlers are carried out in the same pass.
        for (var i = 0; i < _destroyAtEndOfFrame.Count; i++)
        {
            var target = _destroyAtEndOfFrame[i];
            if (target.IsAlive())
            {
                target.DestroyNow();
            }
        }
        _destroyAtEndOfFrame.Clear();
    }

    public void DestroyObject(SceneObject root)
    {
        if (root.IsDestroyed)
        {
            return;
        }
        var subtree = new List<SceneObject>();
        CollectSubtree(root, subtree);

        foreach (var obj in subtree)
        {
            obj.SetActiveInHierarchyFlag(false);
            foreach (var component in obj.ComponentList.ToArray())
            {
                if (component is Behaviour b && b.LcEnabledNow)
                {
                    b.LcEnabledNow = false;
                    b.LcRunnable = false;
                    Invoke(b, static x => x.OnDisable());
                }
            }
        }
        foreach (var obj in subtree)
        {
            foreach (var component in obj.ComponentList.ToArray())
            {
                FinishComponent(component);
            }
            obj.MarkDestroyed();
        }
        root.DetachFromSceneForDestroy();
    }

    public void DestroyComponent(Component component)
    {
        if (component is Behaviour b && b.LcEnabledNow)
        {
            b.LcEnabledNow = false;
            b.LcRunnable = false;
            Invoke(b, static x => x.OnDisable());
        }
        FinishComponent(component);
    }

    private void FinishComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }
        if (component is Behaviour b)
        {
            b.StopAllRoutines();
            if (b.LcAwakened)
            {
                Invoke(b, static x => x.OnDestroy());
                Unregister(b);
            }
        }
        component.MarkDestroyed();
    }

    private void ActivateComponents(SceneObject obj)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.IsDestroyed)
            {
                continue;
            }
            if (!b.LcAwakened)
            {
                Awaken(b);
                if (!obj.ActiveInHierarchy)
                {
                    // Awake deactivated the object; the rest waits for the next activation.
                    return;
                }
            }
            RefreshEnabled(b);
        }
    }

    private void DeactivateComponents(SceneObject obj)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && !b.IsDestroyed)
            {
                b.StopAllRoutines();
                RefreshEnabled(b);
            }
        }
    }

    private void Awaken(Behaviour b)
    {
        b.LcAwakened = true;
        var info = BehaviourTypeInfo.Get(b.GetType());
        b.LcInfo = info;
        b.LcOrderKey = ((long)info.Order << 32) | _awakeSequence++;
        if (info.HasFixedUpdate)
        {
            FixedUpdateList.Add(b);
        }
        if (info.HasUpdate)
        {
            UpdateList.Add(b);
        }
        if (info.HasLateUpdate)
        {
            LateUpdateList.Add(b);
        }
        if (info.HasApplicationCallbacks)
        {
            _applicationListeners.Add(b);
        }
        Invoke(b, static x => x.Awake());
    }

    private void Unregister(Behaviour b)
    {
        var info = b.LcInfo!;
        if (info.HasFixedUpdate)
        {
            FixedUpdateList.Remove(b);
        }
        if (info.HasUpdate)
        {
            UpdateList.Remove(b);
        }
        if (info.HasLateUpdate)
        {
            LateUpdateList.Remove(b);
        }
        if (info.HasApplicationCallbacks)
        {
            _applicationListeners.Remove(b);
        }
    }

    private Behaviour[] SnapshotApplicationListeners()
        => _applicationListeners.Where(b => b.IsAlive() && b.SceneObject.ActiveInHierarchy).ToArray();

    private static void CollectSubtree(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        foreach (var child in obj.Transform.Children)
        {
            CollectSubtree(child.SceneObject, into);
        }
    }

    private static void Invoke(Behaviour b, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            Log.Exception(e, b);
        }
    }

    internal List<SceneObject> SubtreeScratch => _subtreeScratch;
}
