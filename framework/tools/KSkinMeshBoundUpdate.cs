using Quorvex.Engine;

/// <summary>
/// Set-up tool for skinned renderers: fixes their local bounds to what the engine computes. The engine draws
/// every mesh through a plain mesh renderer, whose bounds follow its mesh, so there is nothing to fix.
/// </summary>
public class KSkinMeshBoundUpdate : Behaviour
{
    public void UpdateSkinMesh() => Log.Error($"{Name}: no skinned renderer to update; mesh renderers take their bounds from their mesh.", this);
}
