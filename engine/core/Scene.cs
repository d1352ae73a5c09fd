namespace Quorvex.Engine;

/// <summary>A loaded (or loading) scene: its root objects, in order.</summary>
public sealed class Scene
{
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

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj))
        {
            _roots.Add(obj);
        }
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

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
