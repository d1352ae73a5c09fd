namespace Quorvex.Engine;

/// <summary>A loaded (or loading) scene: its root objects, in order.</summary>
public sealed class Scene
{
    private const int MaxClearingRounds = 16;
    private readonly List<SceneObject> _roots = [];

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Index in the project's scene list; -1 for the lasting and the start-up scenes.</summary>
    public int BuildIndex { get; }

    /// <summary>True from activation until unload.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>Objects are active in the hierarchy only in a live scene.</summary>
    internal bool IsLive => IsLoaded;

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    public int RootCount => _roots.Count;

    /// <summary>Set while every root is being destroyed: single removals would shift the list once per root.</summary>
    internal bool IsClearing { get; set; }

    // The object records the scene that lists it, so that adding stays O(1) in scenes of thousands of roots.
    internal void AddRoot(SceneObject obj)
    {
        if (ReferenceEquals(obj.ListedAsRootIn, this))
        {
            return;
        }
        obj.ListedAsRootIn?.RemoveRoot(obj);
        obj.ListedAsRootIn = this;
        _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        if (!ReferenceEquals(obj.ListedAsRootIn, this))
        {
            return;
        }
        obj.ListedAsRootIn = null;
        if (!IsClearing)
        {
            // From the end: an object made and then parented at once (the usual way of building) was just added.
            var index = _roots.LastIndexOf(obj);
            if (index >= 0)
            {
                _roots.RemoveAt(index);
            }
        }
    }

    /// <summary>
    /// Destroys every root object, in order. Objects that destroy callbacks make in this scene meanwhile (loot
    /// dropped by a dying enemy) go with it too, for a bounded number of rounds.
    /// </summary>
    internal void DestroyAllRoots()
    {
        IsClearing = true;
        try
        {
            for (var round = 0; round < MaxClearingRounds && _roots.Count > 0; round++)
            {
                var roots = _roots.ToArray();
                foreach (var root in roots)
                {
                    if (ReferenceEquals(root.ListedAsRootIn, this))
                    {
                        EngineObject.DestroyImmediate(root);
                    }
                }
                // The destroyed roots are gone; what the callbacks added meanwhile is what is left.
                _roots.RemoveAll(r => !ReferenceEquals(r.ListedAsRootIn, this));
            }
            if (_roots.Count > 0)
            {
                Log.Fault($"Scene {Name}: destroy callbacks kept making objects while it closed; {_roots.Count} are left behind after {MaxClearingRounds} rounds.");
            }
        }
        finally
        {
            IsClearing = false;
        }
    }

    internal int IndexOfRoot(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (_roots.Remove(obj))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
        }
    }

    public override string ToString() => Name;
}
