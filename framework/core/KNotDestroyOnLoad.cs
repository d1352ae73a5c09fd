using Quorvex.Engine;

/// <summary>Keeps its object (lifted to a root) alive across scene loads.</summary>
public class KNotDestroyOnLoad : Behaviour
{
    protected override void Awake() => Scenes.KeepAcrossLoads(SceneObject);
}
