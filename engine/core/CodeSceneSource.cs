namespace Quorvex.Engine;

/// <summary>Scenes built by code: a name and a builder that makes the scene's objects with <c>new SceneObject</c>.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly List<string> _names = [];
    private readonly Dictionary<string, Action<Scene>> _builders = [];

    public IReadOnlyList<string> SceneNames => _names;

    /// <summary>Adds a scene at the end of the scene list.</summary>
    public CodeSceneSource Add(string name, Action<Scene> build)
    {
        if (!_builders.ContainsKey(name))
        {
            _names.Add(name);
        }
        _builders[name] = build;
        return this;
    }

    public object Prepare(string sceneName) => _builders[sceneName];

    public void Build(object prepared, Scene scene) => ((Action<Scene>)prepared)(scene);
}
