using Quorvex.Engine;

namespace Quorvex.ObjectPool;

/// <summary>Takes one instance of its template from the pool when it starts and places it at itself.</summary>
public class KSpawnFromObjectPool : Behaviour
{
    public Template? m_Template;

    [NotAuthored]
    public SceneObject? m_SpawnedObj;

    protected override void Start()
    {
        if (m_Template is null)
        {
            Log.Error("KSpawnFromObjectPool: m_Template NULL", SceneObject);
            return;
        }
        m_SpawnedObj = ObjectPool.Instantiate(m_Template, true, 0f);
        m_SpawnedObj?.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
    }

    /// <summary>Gives back the instance it took.</summary>
    public void Destroy() => ObjectPool.Destroy(m_SpawnedObj);
}
