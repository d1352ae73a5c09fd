namespace Quorvex.Engine;

/// <summary>
/// Placement of an object: a local position, rotation and scale under an optional parent, with the world
/// placement computed on demand and cached until something above or here changes.
/// </summary>
public class Transform : Component
{
    private static long s_changeCounter;

    private Transform? _parent;
    // Children in order. A removed child leaves a hole (null) that is closed by one pass over the list before
    // the list is next read, or once holes make up half of it: removing one child never searches its siblings,
    // so destroying the children of a wide parent one by one stays linear. Each child knows its slot.
    // Made with the first child: most transforms are leaves.
    private List<Transform>? _children;
    private int _holes;
    private int _slot = -1;
    private ChildView? _childView;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    private bool _worldDirty = true;

    /// <summary>
    /// A canvas group was added to this object at some time (it may be gone since): controls ask every
    /// ancestor for one each frame, and most have never had any.
    /// </summary>
    internal bool HadCanvasGroup;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private long _localChangeStamp;

    public Transform? Parent => _parent;

    public int ChildCount => (_children?.Count ?? 0) - _holes;

    public Transform GetChild(int index) => ChildList[index];

    /// <summary>The children in order, as a live view.</summary>
    public IReadOnlyList<Transform> Children => _childView ??= new ChildView(this);

    // The list itself (its holes closed), for engine loops: enumerating it through the interface would allocate.
    // It must not be kept across a change of the children.
    internal List<Transform> ChildList
    {
        get
        {
            CloseHoles();
            return _children ?? s_noChildren;
        }
    }

    /// <summary>Slots moved by closing holes in children lists, over the process's life; it grows with the children removed, never with the children kept.</summary>
    internal static long ChildSlotsMoved { get; private set; }

    // What a leaf's ChildList reads as; never changed.
    private static readonly List<Transform> s_noChildren = [];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // A zero quaternion (an unset value) would normalise to NaN and poison every world placement below.
            _localRotation = value.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(value);
            MarkChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkChanged();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (z, then x, then y), each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.FromEuler(value);
    }

    public Vector3 Position
    {
        get
        {
            EnsureWorld();
            return _localToWorld.Translation;
        }
        set
        {
            if (_parent is null)
            {
                LocalPosition = value;
                return;
            }
            LocalPosition = Vector3.Transform(value, _parent.WorldToLocalMatrix);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            EnsureWorld();
            return _worldRotation;
        }
        set
        {
            LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.FromEuler(value);
    }

    /// <summary>World scale, ignoring the shear that rotated non-uniform parents would add.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            EnsureWorld();
            return Matrix4x4.Invert(_localToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathX.LookRotation(value, Vector3.UnitY, Rotation);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>
    /// Grows whenever this transform or one above it changes; compare with a value read earlier to see a move.
    /// </summary>
    public long ChangeStamp
    {
        get
        {
            var stamp = _localChangeStamp;
            for (var t = _parent; t is not null; t = t._parent)
            {
                if (t._localChangeStamp > stamp)
                {
                    stamp = t._localChangeStamp;
                }
            }
            return stamp;
        }
    }

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection)
        => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector by rotation and scale, not position.</summary>
    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, LocalToWorldMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta, bool inWorldSpace = false)
        => Position += inWorldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees, about local axes by default.</summary>
    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        var delta = MathX.FromEuler(eulerDegrees);
        if (inWorldSpace)
        {
            Rotation = delta * Rotation;
        }
        else
        {
            LocalRotation = _localRotation * delta;
        }
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
        => Rotation = MathX.LookRotation(worldTarget - Position, worldUp, Rotation);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Finds a descendant by a '/'-separated path of child names.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current.ChildList)
            {
                if (child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    public int GetSiblingIndex()
    {
        if (_parent is not null)
        {
            _parent.CloseHoles();
            return _slot;
        }
        return SceneObject.Scene?.IndexOfRoot(SceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            SceneObject.Scene?.MoveRoot(SceneObject, index);
            return;
        }
        var list = _parent.ChildList;
        var from = _slot;
        var to = Math.Clamp(index, 0, list.Count - 1);
        list.RemoveAt(from);
        list.Insert(to, this);
        for (var i = Math.Min(from, to); i <= Math.Max(from, to); i++)
        {
            list[i]._slot = i;
        }
        OnSiblingOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (or to the root of its scene when null). With
    /// <paramref name="keepWorldPlacement"/> the world placement is kept; otherwise the local one.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (ReferenceEquals(parent, _parent))
        {
            return;
        }
        if (parent is not null && parent.IsChildOf(this))
        {
            Log.Error($"Cannot parent '{SceneObject.Name}' under its own descendant '{parent.SceneObject.Name}'.", this);
            return;
        }
        if (parent is not null && parent.IsDestroyed)
        {
            Log.Error($"Cannot parent '{SceneObject.Name}' under a destroyed object.", this);
            return;
        }
        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;

        var owner = SceneObject;
        if (_parent is not null)
        {
            _parent.RemoveChild(this);
            _parent.OnChildrenChanged();
        }
        else
        {
            owner.Scene?.RemoveRoot(owner);
        }

        var oldParent = _parent;
        _parent = parent;
        if (parent is not null)
        {
            parent.AddChild(this);
            owner.MoveToScene(parent.SceneObject.Scene);
            parent.OnChildrenChanged();
        }
        else
        {
            var scene = owner.Scene ?? oldParent?.SceneObject.Scene;
            owner.MoveToScene(scene);
            scene?.AddRoot(owner);
        }

        if (keepWorldPlacement)
        {
            _localPosition = parent is null ? worldPosition : Vector3.Transform(worldPosition, parent.WorldToLocalMatrix);
            _localRotation = parent is null ? worldRotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRotation);
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(
                SafeDivide(worldScale.X, parentScale.X),
                SafeDivide(worldScale.Y, parentScale.Y),
                SafeDivide(worldScale.Z, parentScale.Z));
        }
        MarkChanged();
        OnParentChanged();
        owner.RefreshActiveInHierarchy();
    }

    /// <summary>Called after this transform's parent changed (layout and canvases hook in here).</summary>
    protected virtual void OnParentChanged()
    {
    }

    /// <summary>Called after a child was added, removed or reordered.</summary>
    protected virtual void OnChildrenChanged()
    {
    }

    protected virtual void OnSiblingOrderChanged() => _parent?.OnChildrenChanged();

    /// <summary>Called after the local placement changed, before the change reaches the children.</summary>
    protected virtual void OnPlacementChanged()
    {
    }

    internal void CopyPlacementFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkChanged();
    }

    /// <summary>Takes over another transform's place in the hierarchy (used when an object's transform is replaced).</summary>
    internal void TakeOverHierarchy(Transform old)
    {
        CopyPlacementFrom(old);
        _parent = old._parent;
        if (_parent is not null)
        {
            _parent._children![old._slot] = this;
            _slot = old._slot;
            old._slot = -1;
        }
        foreach (var child in old.ChildList)
        {
            child._parent = this;
            AddChild(child);
        }
        old._children?.Clear();
        old._parent = null;
        // This transform starts dirty, so marking it changed stops short of the children it took over; they
        // may hold world placements cached under the old transform and must recompute through this one.
        foreach (var child in ChildList)
        {
            child.InvalidateForced();
        }
        MarkChanged();
    }

    internal void DetachForDestroy()
    {
        if (_parent is not null)
        {
            _parent.RemoveChild(this);
            _parent.OnChildrenChanged();
            _parent = null;
        }
    }

    /// <summary>
    /// Attaches a freshly made clone under a parent without placement changes. The hooks run only when the
    /// clone is placed in its final parent (<paramref name="notify"/>), once its fields have been copied.
    /// </summary>
    internal void AttachChildRaw(Transform child, bool notify = false)
    {
        child._parent = this;
        AddChild(child);
        child.MarkChanged();
        if (notify)
        {
            child.OnParentChanged();
            OnChildrenChanged();
        }
    }

    /// <summary>Makes room for <paramref name="count"/> more children at once (a loader that knows how many come).</summary>
    internal void ReserveChildren(int count)
    {
        if (_children is null)
        {
            _children = new List<Transform>(count);
            return;
        }
        _children.EnsureCapacity(_children.Count + count);
    }

    private void AddChild(Transform child)
    {
        var children = _children ??= [];
        child._slot = children.Count;
        children.Add(child);
    }

    private void RemoveChild(Transform child)
    {
        var children = _children!;
        var slot = child._slot;
        child._slot = -1;
        if (slot == children.Count - 1)
        {
            // The last child (the usual case when a list of them is torn down from the end).
            children.RemoveAt(slot);
            return;
        }
        children[slot] = null!;
        _holes++;
        if (_holes * 2 > children.Count)
        {
            CloseHoles();
        }
    }

    private void CloseHoles()
    {
        if (_holes == 0)
        {
            return;
        }
        var children = _children!;
        var write = 0;
        for (var read = 0; read < children.Count; read++)
        {
            if (children[read] is { } child)
            {
                if (write != read)
                {
                    children[write] = child;
                    child._slot = write;
                    ChildSlotsMoved++;
                }
                write++;
            }
        }
        children.RemoveRange(write, children.Count - write);
        _holes = 0;
    }

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void MarkChanged()
    {
        _localChangeStamp = Interlocked.Increment(ref s_changeCounter);
        OnPlacementChanged();
        Invalidate();
    }

    private void Invalidate()
    {
        // A dirty transform's descendants are dirty too: they can only be cleaned through it.
        if (_worldDirty)
        {
            return;
        }
        _worldDirty = true;
        if (_children is null)
        {
            return;
        }
        foreach (var child in _children)
        {
            // A hole is a child removed since the list was last read.
            child?.Invalidate();
        }
    }

    private void InvalidateForced()
    {
        _worldDirty = false;
        Invalidate();
    }

    private void EnsureWorld()
    {
        if (!_worldDirty)
        {
            return;
        }
        var local = Matrix4x4.CreateScale(_localScale)
            * Matrix4x4.CreateFromQuaternion(_localRotation)
            * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _parent.EnsureWorld();
            _localToWorld = local * _parent._localToWorld;
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
        }
        _worldDirty = false;
    }

    /// <summary>The children as callers see them: no holes, in order, following every change.</summary>
    private sealed class ChildView(Transform owner) : IReadOnlyList<Transform>
    {
        public int Count => owner.ChildCount;

        public Transform this[int index] => owner.ChildList[index];

        public List<Transform>.Enumerator GetEnumerator() => owner.ChildList.GetEnumerator();

        IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
