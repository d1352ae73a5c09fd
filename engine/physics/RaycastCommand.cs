namespace Quorvex.Engine.Physics;

/// <summary>One ray of a <see cref="RaycastBatch"/>: the same inputs as <see cref="Physics.Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/>.</summary>
public struct RaycastCommand
{
    public Vector3 Origin;
    public Vector3 Direction;
    public float Distance;
    public int LayerMask;
    public QueryTriggerInteraction QueryTriggerInteraction;

    public RaycastCommand(Vector3 origin, Vector3 direction, float distance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Origin = origin;
        Direction = direction;
        Distance = distance;
        LayerMask = layerMask;
        QueryTriggerInteraction = queryTriggerInteraction;
    }
}
