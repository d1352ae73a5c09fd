namespace Quorvex.Engine;

public enum SceneLoadMode
{
    /// <summary>Unload every open scene (not the lasting one), then activate the new one.</summary>
    Single,

    /// <summary>Add the new scene to the open ones.</summary>
    Additive,
}
