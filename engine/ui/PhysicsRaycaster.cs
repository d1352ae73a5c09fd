using Quorvex.Engine.Physics;
using Quorvex.Engine.Rendering;
using PhysicsQueries = Quorvex.Engine.Physics.Physics;

namespace Quorvex.Engine.UI;

/// <summary>
/// Lets pointer events reach 3D objects: put it beside a <see cref="Camera"/>, and where no UI graphic is
/// under the pointer, the event system casts a physics ray from that camera through the pointer and sends
/// the events to the object of the collider hit (and up its hierarchy to a handler). Only layers in both
/// <see cref="EventMask"/> and the camera's culling mask are hit; triggers follow the physics' global switch.
/// </summary>
public sealed class PhysicsRaycaster : Behaviour, IPointerRaycaster
{
    public LayerMask EventMask = new(PhysicsQueries.DefaultRaycastLayers);

    /// <summary>How far the ray reaches, world units; 0 or less: to the camera's far plane.</summary>
    public float MaxDistance;

    public bool Raycast(Vector2 screenPosition, out RaycastResult hit)
    {
        hit = default;
        var camera = GetComponent<Camera>();
        if (camera is null || !camera.IsActiveAndEnabled || !camera.PixelRect.Contains(screenPosition))
        {
            return false;
        }
        var ray = camera.ScreenPointToRay(new Vector3(screenPosition, 0f));
        var distance = MaxDistance > 0f ? MaxDistance : MathF.Max(0f, camera.FarClipPlane - camera.NearClipPlane);
        if (!PhysicsQueries.Raycast(ray, out var physicsHit, distance, EventMask.Value & camera.CullingMask) || physicsHit.SceneObject is not { } target)
        {
            return false;
        }
        hit = new RaycastResult
        {
            SceneObject = target,
            Module = this,
            Distance = Vector3.Distance(camera.Transform.Position, physicsHit.Point),
            ScreenPosition = screenPosition,
            WorldPosition = physicsHit.Point,
            WorldNormal = physicsHit.Normal,
        };
        return true;
    }

    protected internal override void OnEnable() => EventSystem.Current?.AddRaycaster(this);

    protected internal override void OnDisable() => EventSystem.Current?.RemoveRaycaster(this);
}
