/*
 * Exercises the object pool: Instantiate keeps the pool's object in m_Instance, and Destroy acts
 * on that field alone, so it does nothing until an Instantiate has succeeded.
 */
using Quorvex.Engine;
using Quorvex.ObjectPool;

/// <summary>Test component: takes an instance of its template from the object pool and gives it back, logging the pool marks.</summary>
public class KTestCullingObjPool : Behaviour
{
    public const string c_OwnMessage = "IsPooledObject AA";
    public const string c_InstanceMessage = "IsPooledObject";

    public Template? m_Template;

    [NotAuthored]
    public SceneObject? m_Instance;

    public void Instantiate()
    {
        if (!m_Template.IsAlive())
        {
            Log.Error($"{Name}: KTestCullingObjPool has no m_Template.", this);
            return;
        }
        m_Instance = ObjectPool.Instantiate(m_Template, true, 0f);
        if (m_Instance is null)
        {
            return;
        }
        m_Instance.Transform.SetParent(Transform, false);
        // Set after parenting, so zero is relative to this object and the instance sits at its
        // origin.
        m_Instance.Transform.LocalPosition = Vector3.Zero;
        Log.Info(c_OwnMessage + ObjectPool.IsPooledObject(SceneObject), this);
        Log.Info(c_InstanceMessage + ObjectPool.IsPooledObject(m_Instance), this);
    }

    public void Destroy()
    {
        if (m_Instance is null)
        {
            return;
        }
        ObjectPool.Destroy(m_Instance);
        // m_Instance still holds the reference here, so this logs the mark as it stands after the
        // return.
        Log.Info(c_InstanceMessage + ObjectPool.IsPooledObject(m_Instance), this);
    }
}
