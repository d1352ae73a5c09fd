/*
 * Start stores the callback and the parent before the first ray is queued. Update then queues a
 * ray before it turns the parent, so each ray uses the pose from before that frame's turn, and
 * ResultRaycast receives the hits.
 */
using Quorvex.Engine;
using Quorvex.Engine.Physics;

namespace Quorvex.Vandrel;

/// <summary>Demo of the raycast queue: casts along its forward every frame while turning its parent, and logs what it hits.</summary>
public class KRaycastJobExample : Behaviour
{
    public const string c_HitMessage = "hit: ";

    public float m_Speedrotate = 0.5f;

    [NotAuthored]
    public Transform? mParent;

    public float m_RayLen = 20f;

    public LayerMask m_LayerMaskHit = Physics.DefaultRaycastLayers;

    private Action<int, RaycastHit[]>? _onResult;

    protected override void Start()
    {
        _onResult = ResultRaycast;
        mParent = Transform.Parent;
        QueueRay();
    }

    protected override void Update()
    {
        // The turn is per frame, not scaled by time: 0.5 adds up to 30 over 60 frames. Zero or a
        // negative speed leaves the parent still.
        QueueRay();
        if (m_Speedrotate > 0f && mParent is not null)
        {
            mParent.Rotate(new Vector3(0f, m_Speedrotate, 0f));
        }
    }

    private void QueueRay()
        => KRaycastCommand.Raycast(SceneObject.InstanceId, Transform.Position, Transform.Forward, m_RayLen, m_LayerMaskHit, 1, _onResult!);

    private void ResultRaycast(int _id, RaycastHit[] _hits)
    {
        foreach (var hit in _hits)
        {
            // An entry without a collider is skipped, so a miss logs nothing.
            if (hit.Collider is not null)
            {
                Log.Info(c_HitMessage + hit.Collider.Name, hit.Collider.SceneObject);
            }
        }
    }
}
