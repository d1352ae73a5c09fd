namespace Quorvex.Engine;

/// <summary>A loaded (or loading) scene: its root objects, in order.</summary>
public sealed class Scene
{
    private const int MaxClearingRounds = 16;

    // Roots in order. A removed root leaves a hole (null) that is closed by one pass over the list before the
    // list is next read, or once holes make up half of it: removing one root never searches the others, so
    // tearing down a scene root by root stays linear.
    private readonly List<SceneObject?> _slots = [];
    private readonly RootList _roots;
    private int _holes;
    // Grows with every change of the list, so that an enumeration notices one made under it.
    private int _version;
    // While every root is being destroyed, holes are closed once at the end of each round.
    private bool _clearing;

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
        _roots = new RootList(this);
    }

    public string Name { get; }

    /// <summary>Index in the project's scene list; -1 for the lasting and the start-up scenes.</summary>
    public int BuildIndex { get; }

    /// <summary>True from activation until unload.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>Objects are active in the hierarchy only in a live scene.</summary>
    internal bool IsLive => IsLoaded;

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    public int RootCount => _slots.Count - _holes;

    /// <summary>Slots moved by closing holes, over this scene's life; it grows with the roots removed, never with the roots kept.</summary>
    internal long SlotsMoved { get; private set; }

    // The object records the scene that lists it and its slot there, so that adding and removing stay O(1).
    internal void AddRoot(SceneObject obj)
    {
        if (ReferenceEquals(obj.ListedAsRootIn, this))
        {
            return;
        }
        obj.ListedAsRootIn?.RemoveRoot(obj);
        obj.ListedAsRootIn = this;
        obj.RootSlot = _slots.Count;
        _slots.Add(obj);
        _version++;
    }

    internal void RemoveRoot(SceneObject obj)
    {
        if (!ReferenceEquals(obj.ListedAsRootIn, this))
        {
            return;
        }
        obj.ListedAsRootIn = null;
        _version++;
        if (obj.RootSlot == _slots.Count - 1)
        {
            // An object made and then parented at once (the usual way of building) was just added.
            _slots.RemoveAt(obj.RootSlot);
            return;
        }
        _slots[obj.RootSlot] = null;
        _holes++;
        if (!_clearing && _holes * 2 > _slots.Count)
        {
            CloseHoles();
        }
    }

    /// <summary>
    /// Destroys every root object, in order. Objects that destroy callbacks make in this scene meanwhile (loot
    /// dropped by a dying enemy) go with it too, for a bounded number of rounds.
    /// </summary>
    internal void DestroyAllRoots()
    {
        _clearing = true;
        try
        {
            for (var round = 0; round < MaxClearingRounds && RootCount > 0; round++)
            {
                CloseHoles();
                var roots = _slots.ToArray();
                foreach (var root in roots)
                {
                    if (root is not null && ReferenceEquals(root.ListedAsRootIn, this))
                    {
                        EngineObject.DestroyImmediate(root);
                    }
                }
            }
            if (RootCount > 0)
            {
                Log.Fault($"Scene {Name}: destroy callbacks kept making objects while it closed; {RootCount} are left behind after {MaxClearingRounds} rounds.");
            }
        }
        finally
        {
            _clearing = false;
            CloseHoles();
        }
    }

    internal int IndexOfRoot(SceneObject obj)
    {
        if (!ReferenceEquals(obj.ListedAsRootIn, this))
        {
            return -1;
        }
        CloseHoles();
        return obj.RootSlot;
    }

    internal void MoveRoot(SceneObject obj, int index)
    {
        var from = IndexOfRoot(obj);
        if (from < 0)
        {
            return;
        }
        var to = Math.Clamp(index, 0, _slots.Count - 1);
        _slots.RemoveAt(from);
        _slots.Insert(to, obj);
        _version++;
        for (var i = Math.Min(from, to); i <= Math.Max(from, to); i++)
        {
            _slots[i]!.RootSlot = i;
        }
    }

    private void CloseHoles()
    {
        if (_holes == 0)
        {
            return;
        }
        var write = 0;
        for (var read = 0; read < _slots.Count; read++)
        {
            if (_slots[read] is { } root)
            {
                if (write != read)
                {
                    _slots[write] = root;
                    root.RootSlot = write;
                    SlotsMoved++;
                }
                write++;
            }
        }
        _slots.RemoveRange(write, _slots.Count - write);
        _holes = 0;
    }

    /// <summary>The roots as callers see them: no holes, in order.</summary>
    private sealed class RootList(Scene scene) : IReadOnlyList<SceneObject>
    {
        public int Count => scene.RootCount;

        public SceneObject this[int index]
        {
            get
            {
                scene.CloseHoles();
                return scene._slots[index]!;
            }
        }

        public IEnumerator<SceneObject> GetEnumerator()
        {
            scene.CloseHoles();
            var version = scene._version;
            for (var i = 0; i < scene._slots.Count; i++)
            {
                if (scene._version != version)
                {
                    throw new InvalidOperationException($"The roots of scene {scene.Name} changed during the enumeration; enumerate a copy.");
                }
                yield return scene._slots[i]!;
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    public override string ToString() => Name;
}
