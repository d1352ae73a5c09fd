namespace Quorvex.Engine;

/// <summary>What <c>project.json</c> holds: window, scene list, layers, tags, physics and navigation settings.</summary>
public sealed class ProjectSettings
{
    public string Title = "Quorvex";
    public int WindowWidth = 540;
    public int WindowHeight = 960;
    public int TargetFramesPerSecond = 60;

    /// <summary>Scene names in build order: a scene's index here is its build index.</summary>
    public List<string> Scenes = [];

    /// <summary>Layer names by layer number (0 to 31); missing entries are unnamed.</summary>
    public List<string> Layers = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI"];

    public List<string> Tags = ["Untagged", "Player", "MainCamera"];

    /// <summary>Pairs of layer names that do not collide.</summary>
    public List<LayerPair> IgnoredCollisions = [];

    public float FixedStepSeconds = 0.02f;
    public Vector3 Gravity = new(0f, -9.81f, 0f);
    public NavigationBakeSettings Navigation = new();
    public string DefaultFont = "";

    public int LayerIndex(string name)
    {
        var index = Layers.IndexOf(name);
        return string.IsNullOrEmpty(name) ? -1 : index;
    }
}

public sealed class LayerPair
{
    public string A = "";
    public string B = "";
}

public sealed class NavigationBakeSettings
{
    public float CellSize = 0.25f;
    public float AgentRadius = 0.4f;
    public float AgentHeight = 1.8f;
    public float MaxSlopeDegrees = 45f;
    public float StepHeight = 0.4f;

    /// <summary>Layer names whose solid colliders are baked into the walkable grid; empty means every layer.</summary>
    public List<string> WalkableLayers = [];
}
