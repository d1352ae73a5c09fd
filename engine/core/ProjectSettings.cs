namespace Quorvex.Engine;

/// <summary>What <c>project.json</c> holds: window, scene list, layers, tags, physics and navigation settings.</summary>
public sealed class ProjectSettings
{
    public string title = "Quorvex";
    public int windowWidth = 540;
    public int windowHeight = 960;
    public int targetFramesPerSecond = 60;

    /// <summary>Scene names in build order: a scene's index here is its build index.</summary>
    public List<string> scenes = [];

    /// <summary>Layer names by layer number (0 to 31); missing entries are unnamed.</summary>
    public List<string> layers = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI"];

    public List<string> tags = ["Untagged", "Player", "MainCamera"];

    /// <summary>Pairs of layer names that do not collide.</summary>
    public List<LayerPair> ignoredCollisions = [];

    public float fixedStepSeconds = 0.02f;
    public Vector3 gravity = new(0f, -9.81f, 0f);
    public NavigationBakeSettings navigation = new();
    public string defaultFont = "";

    public int LayerIndex(string name)
    {
        var index = layers.IndexOf(name);
        return string.IsNullOrEmpty(name) ? -1 : index;
    }
}

public sealed class LayerPair
{
    public string a = "";
    public string b = "";
}

public sealed class NavigationBakeSettings
{
    public float cellSize = 0.25f;
    public float agentRadius = 0.4f;
    public float agentHeight = 1.8f;
    public float maxSlopeDegrees = 45f;
    public float stepHeight = 0.4f;
}
