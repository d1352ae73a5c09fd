namespace Quorvex.Engine.Rendering;

/// <summary>
/// Draws a mesh with its materials (one per sub-mesh). A missing mesh logs an error once and draws a
/// magenta placeholder cube. In content, the mesh is a built-in name ("cube", "sphere", ...; see
/// <see cref="Primitives"/>) or an authored mesh asset.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh;

    private bool _reportedMissingMesh;
    private long _boundsStamp = -1;
    private int _boundsMeshVersion = -1;
    private Mesh? _boundsMesh;
    private Bounds _worldBounds;

    internal override bool TryGetWorldBounds(out Bounds bounds)
    {
        var mesh = MeshToDraw;
        var stamp = Transform.ChangeStamp;
        if (!ReferenceEquals(mesh, _boundsMesh) || stamp != _boundsStamp || mesh.Version != _boundsMeshVersion)
        {
            _worldBounds = TransformBounds(mesh.Bounds, Transform.LocalToWorldMatrix);
            _boundsMesh = mesh;
            _boundsStamp = stamp;
            _boundsMeshVersion = mesh.Version;
        }
        bounds = _worldBounds;
        return mesh.VertexCount > 0;
    }

    internal override void Collect(RenderView view, in CameraFrame camera)
    {
        var mesh = MeshToDraw;
        var matrix = Transform.LocalToWorldMatrix;
        var center = _worldBounds.Center;
        var count = mesh.SubMeshCount;
        for (var s = 0; s < count; s++)
        {
            if (mesh.SubMeshes[s].Length == 0)
            {
                continue;
            }
            var item = new DrawItem { Mesh = mesh, SubMesh = s, LocalToWorld = matrix };
            FillItem(ref item, mesh.IsPlaceholder ? Material.Placeholder : MaterialForSlot(s), camera, center);
            view.Add(item);
        }
    }

    private Mesh MeshToDraw
    {
        get
        {
            var mesh = Mesh;
            if (mesh.IsAlive())
            {
                return mesh;
            }
            if (!_reportedMissingMesh)
            {
                _reportedMissingMesh = true;
                Log.Error($"Mesh renderer on '{SceneObject.Path}' has no mesh; a placeholder is drawn.", this);
            }
            return Primitives.Placeholder;
        }
    }
}
