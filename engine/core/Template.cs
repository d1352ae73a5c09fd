namespace Quorvex.Engine;

/// <summary>
/// An object hierarchy kept out of every scene (never awakened), cloned by <c>Instantiate</c>. Its components
/// can be read and changed; changes reach later clones and are never written back to content.
/// </summary>
public sealed class Template : EngineObject
{
    public Template(SceneObject root) : base(root.Name)
    {
        if (root.Scene is not null || root.Transform.Parent is not null)
        {
            throw new ArgumentException("A template's root must be a detached object (in no scene, without a parent).", nameof(root));
        }
        Root = root;
    }

    public SceneObject Root { get; }

    public T? GetComponent<T>() where T : class => Root.GetComponent<T>();

    /// <summary>The template of that name from content, loaded on first use; null when there is none.</summary>
    public static Template? Load(string name) => Engine.Current.Content?.LoadTemplate(name);
}
