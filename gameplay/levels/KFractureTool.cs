using Quorvex.CachedCompoent;
using Quorvex.Engine;
using Quorvex.Engine.Effects;
using Quorvex.Engine.Physics;
using Quorvex.Engine.Rendering;

namespace Quorvex.Vandrel;

/// <summary>
/// The companion of a pre-fractured object: it records the chunks' rest positions (when created), sets their
/// physics layer, switches their break-on-contact behaviour and puts the object back together.
/// </summary>
public class KFractureTool : Behaviour
{
    public const float c_MinLength = 1e-5f;

    public bool m_UseBoxCliider;

    public EngineObject? m_FolderSaveMeshCollider;

    public string m_PrefixColliderMeshName = string.Empty;

    /// <summary>The whole (unbroken) mesh object; the fractured object's own whole mesh when left empty.</summary>
    public SceneObject? m_CombinedMesh;

    [NotAuthored]
    public SceneObject?[]? m_ChunkArr = [];

    [NotAuthored]
    public Vector3[]? m_PosArr = [];

    [NotAuthored]
    public Vector3[]? m_NormalArr = [];

    [NotAuthored]
    public Rigidbody?[]? m_RigidArr = [];

    [NotAuthored]
    public FracturedObject? m_Fracture;

    [NotAuthored]
    public Transform m_Trans = null!;

    protected override void Awake()
    {
        m_Fracture = GetComponent<FracturedObject>();
        m_Trans = Transform;
        CollectChunks();
    }

    protected override void OnDestroy()
    {
        m_ChunkArr = null;
        m_PosArr = null;
        m_NormalArr = null;
        m_RigidArr = null;
    }

    /// <summary>
    /// Every chunk below the object: it takes the tool object's layer and is marked to stay after breaking;
    /// its object, rest local position, that position normalised and its rigid body are recorded.
    /// </summary>
    public void CollectChunks()
    {
        IReadOnlyList<FractureChunk> chunks = m_Fracture.IsAlive()
            ? m_Fracture.Chunks
            : GetComponentsInChildren<FractureChunk>(includeInactive: true);
        var count = chunks.Count;
        m_ChunkArr = new SceneObject?[count];
        m_PosArr = new Vector3[count];
        m_NormalArr = new Vector3[count];
        m_RigidArr = new Rigidbody?[count];
        var layer = SceneObject.Layer;
        for (var i = 0; i < count; i++)
        {
            var chunk = chunks[i];
            chunk.SceneObject.Layer = layer;
            chunk.DontDeleteAfterBroken = true;
            var local = chunk.Transform.LocalPosition;
            var length = local.Length();
            m_ChunkArr[i] = chunk.SceneObject;
            m_PosArr[i] = local;
            m_RigidArr[i] = chunk.GetComponent<Rigidbody>();
            m_NormalArr[i] = length <= c_MinLength ? Vector3.Zero : local / length;
        }
        if (!m_CombinedMesh.IsAlive() && m_Fracture.IsAlive())
        {
            m_CombinedMesh = m_Fracture.WholeMesh;
        }
    }

    /// <summary>Every chunk object takes the physics layer <paramref name="layer"/>.</summary>
    public void SetLayer(int layer)
    {
        if (m_ChunkArr is null)
        {
            return;
        }
        foreach (var chunk in m_ChunkArr)
        {
            if (chunk.IsAlive())
            {
                chunk.Layer = layer;
            }
        }
    }

    /// <summary>Sets every chunk's break-on-contact switch.</summary>
    public void SetEnableExplodeViaCollisionWithOther(bool allow)
    {
        if (m_ChunkArr is null)
        {
            return;
        }
        foreach (var chunk in m_ChunkArr)
        {
            if (chunk.GetCachedComponent<FractureChunk>() is { } piece && piece.IsAlive())
            {
                piece.m_EnableExlodeViaCollision = allow;
            }
        }
    }

    /// <summary>
    /// Puts the object back together: flags cleared; every chunk kinematic, hidden, not detached, back under
    /// the tool at its rest position with no rotation; the whole mesh shown.
    /// </summary>
    public void ResetPos()
    {
        if (m_Fracture.IsAlive())
        {
            m_Fracture.IsExploded = false;
            m_Fracture.IsDetached = false;
        }
        if (m_ChunkArr is not null && m_PosArr is not null)
        {
            var count = Math.Min(m_ChunkArr.Length, m_PosArr.Length);
            for (var i = 0; i < count; i++)
            {
                var chunk = m_ChunkArr[i];
                if (!chunk.IsAlive())
                {
                    continue;
                }
                if (chunk.GetCachedComponent<Rigidbody>() is { } body && body.IsAlive())
                {
                    body.IsKinematic = true;
                }
                if (chunk.GetCachedComponent<MeshRenderer>() is { } renderer && renderer.IsAlive())
                {
                    renderer.Enabled = false;
                }
                if (chunk.GetCachedComponent<FractureChunk>() is { } piece && piece.IsAlive())
                {
                    piece.IsDetached = false;
                }
                chunk.Transform.SetParent(m_Trans, keepWorldPlacement: false);
                chunk.Transform.LocalPosition = m_PosArr[i];
                chunk.Transform.LocalRotation = Quaternion.Identity;
            }
        }
        if (m_CombinedMesh.IsAlive())
        {
            if (m_CombinedMesh.GetCachedComponent<MeshRenderer>() is { } whole && whole.IsAlive())
            {
                whole.Enabled = true;
            }
            m_CombinedMesh.SetActive(true);
        }
    }
}
