namespace Quorvex.Engine.Rendering;

/// <summary>
/// Outlines the mesh renderers of its object and its children while enabled (one switch: <see cref="Behaviour.Enabled"/>).
/// Drawn as an inverted hull: the mesh again, pushed out along its normals by a constant width on screen.
/// Renderers added under the object later are included when the outline is next enabled.
/// </summary>
public sealed class Outline : Behaviour
{
    public Color Color = new(1f, 0.85f, 0.2f);
    public float WidthPixels = 4f;

    private MeshRenderer[] _renderers = [];

    protected internal override void OnEnable()
    {
        _renderers = SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        foreach (var renderer in _renderers)
        {
            renderer.ActiveOutline = this;
        }
    }

    protected internal override void OnDisable()
    {
        foreach (var renderer in _renderers)
        {
            if (ReferenceEquals(renderer.ActiveOutline, this))
            {
                renderer.ActiveOutline = null;
            }
        }
        _renderers = [];
    }
}
