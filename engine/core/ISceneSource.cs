namespace Quorvex.Engine;

/// <summary>Where scenes come from: the content loader in the game, builders in code in tests.</summary>
public interface ISceneSource
{
    /// <summary>Scene names in build order.</summary>
    IReadOnlyList<string> SceneNames { get; }

    /// <summary>Reads and parses a scene; may run on a worker thread, so it makes no engine objects.</summary>
    object Prepare(string sceneName);

    /// <summary>Makes the scene's objects (on the main thread) as roots of <paramref name="scene"/>.</summary>
    void Build(object prepared, Scene scene);
}

/// <summary>Templates, data assets and resources by name; the content loader implements it.</summary>
public interface IContentSource
{
    Template? LoadTemplate(string name);

    DataAsset? LoadAsset(string path);

    /// <summary>Content under <c>resources/</c>; null for unknown names.</summary>
    object? LoadResource(string name, Type type);

    /// <summary>
    /// Every resource of <paramref name="type"/> in <paramref name="folder"/> and the folders below it, ordered
    /// by name (ordinal); empty when there is none.
    /// </summary>
    IReadOnlyList<object> LoadAllResources(string folder, Type type) => [];

    /// <summary>A content file (a path below the content folder, such as "fonts/Main.ttf") loaded as <paramref name="type"/>; null when there is none.</summary>
    object? LoadFile(string path, Type type) => null;
}
