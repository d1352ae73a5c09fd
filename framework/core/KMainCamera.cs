using Quorvex.Engine;

/// <summary>Marks the main camera's object and keeps it across scene loads.</summary>
public class KMainCamera : Behaviour
{
    /// <summary>Nothing in the game reads it.</summary>
    public static KMainCamera s_Instance = null!;

    protected override void Awake() => KSingleTone.Create(ref s_Instance, this, true);
}
