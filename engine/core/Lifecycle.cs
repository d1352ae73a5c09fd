namespace Quorvex.Engine;

/// <summary>
/// Carries out the lifecycle contract of <see cref="Behaviour"/>: awakening, enabling and disabling on every
/// effective change, starting, the per-frame phase lists, application callbacks and destruction.
/// <list type="bullet">
/// <item>A change of activity first settles active-in-hierarchy for the whole batch (a subtree, or every root
/// of a scene being activated), so that callbacks see the batch as it will be; then it walks the batch in
/// pre-order and, for each object in component order, a behaviour not yet awakened gets Awake, then (if
/// enabled) OnEnable. A batch therefore awakens completely before any Start.</item>
/// <item>Deactivation walks the subtree in pre-order calling OnDisable and stopping routines.</item>
/// <item>Destroying an object calls OnDisable for its whole subtree (pre-order), then OnDestroy (pre-order).</item>
/// <item>Within a batch, behaviours whose class has a negative execution order wake first, by order.</item>
/// <item>Pending starts run by execution order, then awakening order.</item>
/// </list>
/// </summary>
internal sealed class Lifecycle
{
    private static readonly Comparison<Behaviour> s_byOrderKey = static (a, b) => a.LcOrderKey.CompareTo(b.LcOrderKey);

    private List<Behaviour> _startQueue = [];
    private List<Behaviour> _startRound = [];
    private readonly List<Behaviour> _applicationListeners = [];
    private readonly List<EngineObject> _destroyAtEndOfFrame = [];
    private readonly List<(EngineObject Target, double DueSeconds)> _delayedDestroys = [];
    // Callbacks re-enter activation (an Awake that activates another object), so scratch lists are pooled.
    private readonly Stack<List<SceneObject>> _objectListPool = new();
    private readonly Stack<List<Component>> _componentListPool = new();
    private readonly Engine _engine;
    private uint _awakeSequence;

    public Lifecycle(Engine engine)
    {
        _engine = engine;
    }

    public PhaseList FixedUpdateList { get; } = new();
    public PhaseList UpdateList { get; } = new();
    public PhaseList LateUpdateList { get; } = new();

    public int PendingStartCount => _startQueue.Count;

    public int ApplicationListenerCount => _applicationListeners.Count;

    public int PendingDestroyCount => _destroyAtEndOfFrame.Count + _delayedDestroys.Count;

    /// <summary>Recomputes active-in-hierarchy below <paramref name="root"/> and runs the implied callbacks.</summary>
    public void RefreshActivity(SceneObject root)
    {
        var changed = RentObjects();
        CollectActivityChanges(root, changed);
        RunActivityCallbacks(changed);
        ReturnObjects(changed);
    }

    /// <summary>One batch for several roots (a scene being activated): all of it is active before the first Awake.</summary>
    public void RefreshActivity(IReadOnlyList<SceneObject> roots)
    {
        var changed = RentObjects();
        for (var i = 0; i < roots.Count; i++)
        {
            CollectActivityChanges(roots[i], changed);
        }
        RunActivityCallbacks(changed);
        ReturnObjects(changed);
    }

    // Sets the new flag on every object of the subtree whose activity changes, collecting them in pre-order.
    private static void CollectActivityChanges(SceneObject obj, List<SceneObject> changed)
    {
        var now = obj.ComputeActiveInHierarchy();
        if (now == obj.ActiveInHierarchy)
        {
            // Children follow this object's flag, which did not change: they did not either.
            return;
        }
        obj.SetActiveInHierarchyFlag(now);
        changed.Add(obj);
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            CollectActivityChanges(children[i].SceneObject, changed);
        }
    }

    private void RunActivityCallbacks(List<SceneObject> changed)
    {
        AwakenEarlyBehaviours(changed);
        for (var i = 0; i < changed.Count; i++)
        {
            var obj = changed[i];
            if (obj.IsDestroyed)
            {
                continue;
            }
            // A callback earlier in the walk may have flipped this object again; its own refresh then ran the
            // callbacks for that, and acting on the current flag here finds nothing left to do.
            if (obj.ActiveInHierarchy)
            {
                ActivateComponents(obj);
            }
            else
            {
                DeactivateComponents(obj);
            }
        }
    }

    /// <summary>
    /// Behaviours whose class has a negative execution order wake before the rest of their batch, by order
    /// (ties in pre-order): switchboards and registries then exist when the others' Awake reads them.
    /// </summary>
    private void AwakenEarlyBehaviours(List<SceneObject> changed)
    {
        List<Component>? early = null;
        foreach (var obj in changed)
        {
            if (!obj.ActiveInHierarchy || obj.IsDestroyed)
            {
                continue;
            }
            foreach (var component in obj.ComponentList)
            {
                if (component is Behaviour { LcAwakened: false, IsDestroyed: false } b && BehaviourTypeInfo.Get(b.GetType()).Order < 0)
                {
                    (early ??= RentComponents()).Add(b);
                }
            }
        }
        if (early is null)
        {
            return;
        }
        // List.Sort is not stable: order by (class order, position in the walk).
        var ordered = early.Select((c, index) => (Behaviour: (Behaviour)c, Index: index))
            .OrderBy(e => BehaviourTypeInfo.Get(e.Behaviour.GetType()).Order).ThenBy(e => e.Index)
            .Select(e => e.Behaviour).ToArray();
        ReturnComponents(early);
        foreach (var b in ordered)
        {
            if (!b.IsDestroyed && !b.LcAwakened && b.SceneObject.ActiveInHierarchy)
            {
                Awaken(b);
                RefreshEnabled(b);
            }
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

    /// <summary>
    /// Phase 5: starts every queued behaviour that is still enabled, by execution order then awakening order.
    /// Behaviours awakened by these starts are started in a further round of the same phase.
    /// </summary>
    public void RunPendingStarts()
    {
        while (_startQueue.Count > 0)
        {
            (_startRound, _startQueue) = (_startQueue, _startRound);
            _startRound.Sort(s_byOrderKey);
            for (var i = 0; i < _startRound.Count; i++)
            {
                var b = _startRound[i];
                b.LcStartQueued = false;
                if (b.IsDestroyed || b.LcStarted || !b.LcEnabledNow)
                {
                    continue;
                }
                b.LcStarted = true;
                Invoke(b, static x => x.Start());
                b.LcRunnable = b.LcEnabledNow && !b.IsDestroyed;
            }
            _startRound.Clear();
        }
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
        var subtree = RentObjects();
        CollectSubtree(root, subtree);
        var components = RentComponents();

        foreach (var obj in subtree)
        {
            obj.SetActiveInHierarchyFlag(false);
            components.Clear();
            components.AddRange(obj.ComponentList);
            foreach (var component in components)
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
            components.Clear();
            components.AddRange(obj.ComponentList);
            foreach (var component in components)
            {
                FinishComponent(component);
            }
            obj.MarkDestroyed();
        }
        ReturnComponents(components);
        ReturnObjects(subtree);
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

    // Works on a copy of the component list: a callback may add or destroy components of this object.
    private void ActivateComponents(SceneObject obj)
    {
        var components = RentComponents();
        components.AddRange(obj.ComponentList);
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.IsDestroyed || !ReferenceEquals(b.SceneObject, obj))
            {
                continue;
            }
            if (!obj.ActiveInHierarchy)
            {
                // A callback deactivated the object; the rest waits for the next activation.
                break;
            }
            if (!b.LcAwakened)
            {
                Awaken(b);
            }
            RefreshEnabled(b);
        }
        ReturnComponents(components);
    }

    private void DeactivateComponents(SceneObject obj)
    {
        var components = RentComponents();
        components.AddRange(obj.ComponentList);
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.IsDestroyed || !ReferenceEquals(b.SceneObject, obj))
            {
                continue;
            }
            if (obj.ActiveInHierarchy)
            {
                // A callback activated the object again, and that activation already ran its calls.
                break;
            }
            b.StopAllRoutines();
            RefreshEnabled(b);
        }
        ReturnComponents(components);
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
        foreach (var child in obj.Transform.ChildList)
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

    private List<SceneObject> RentObjects() => _objectListPool.Count > 0 ? _objectListPool.Pop() : [];

    private void ReturnObjects(List<SceneObject> list)
    {
        list.Clear();
        _objectListPool.Push(list);
    }

    private List<Component> RentComponents() => _componentListPool.Count > 0 ? _componentListPool.Pop() : [];

    private void ReturnComponents(List<Component> list)
    {
        list.Clear();
        _componentListPool.Push(list);
    }
}
