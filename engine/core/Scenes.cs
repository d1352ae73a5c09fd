/*
 * Forwards each static call to the current engine's scene manager; loads and unloads only join its
 * queue here and run in a later frame, one at a time.
 */
namespace Quorvex.Engine;

/// <summary>Scene loading and unloading for game code; see <see cref="SceneManager"/>.</summary>
public static class Scenes
{
    /// <summary>
    /// Looked up on every use, so a handler must be removed while the engine it was added to is
    /// still current.
    /// </summary>
    private static SceneManager M => Engine.Current.Scenes;

    public static SceneOperation LoadAsync(string name, SceneLoadMode mode = SceneLoadMode.Single) => M.LoadAsync(name, mode);

    public static SceneOperation LoadAsync(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single) => M.LoadAsync(buildIndex, mode);

    public static SceneOperation UnloadAsync(string name) => M.UnloadAsync(name);

    public static SceneOperation UnloadAsync(Scene scene) => M.UnloadAsync(scene);

    /// <summary>True when the project's scene list has a scene of that name; loads nothing.</summary>
    public static bool Exists(string name) => M.Exists(name);

    public static Scene? ActiveScene => M.ActiveScene;

    /// <summary>
    /// The manager's live list, not a snapshot: it changes as queued operations run.
    /// </summary>
    public static IReadOnlyList<Scene> OpenScenes => M.OpenScenes;

    public static Scene? GetByName(string name) => M.GetByName(name);

    public static void KeepAcrossLoads(SceneObject obj) => M.KeepAcrossLoads(obj);

    public static event Action<Scene, SceneLoadMode> Loaded
    {
        add => M.Loaded += value;
        remove => M.Loaded -= value;
    }

    /// <summary>
    /// When this is raised the scene has already left OpenScenes, and ActiveScene may be null.
    /// </summary>
    public static event Action<Scene> Unloaded
    {
        add => M.Unloaded += value;
        remove => M.Unloaded -= value;
    }
}
