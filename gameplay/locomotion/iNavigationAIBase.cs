namespace Quorvex.Vandrel;

/// <summary>The navigation of an AI character: where to go, whether it has arrived, which way to walk.</summary>
public interface iNavigationAIBase
{
    void GotoDest(Vector3 _dest);

    bool IsReachTarget();

    /// <summary>The planned motion (the agent's velocity), not normalised.</summary>
    Vector3 GetDirection();

    void StopMove();

    void ContinueMove();

    bool IsStop();

    /// <summary>A free point at about <paramref name="_DistanceToCharacter"/> from the target, on the character's side.</summary>
    bool FindClosestPoint(Vector3 _targetPos, float _DistanceToCharacter, out Vector3 _pos);
}
