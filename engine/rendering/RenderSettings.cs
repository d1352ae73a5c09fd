namespace Quorvex.Engine.Rendering;

/// <summary>
/// The scene's lighting environment: the sky material cameras clear to, ambient light and fog. Kept by the
/// running engine; a <see cref="SceneEnvironment"/> in a scene sets it when enabled.
/// </summary>
public static class RenderSettings
{
    private static RenderEnvironment Current => Engine.Current.GetSystem<RenderSystem>().Environment;

    /// <summary>The scene's sky material (shader "Sky"); null uses a default gradient.</summary>
    public static Material? Skybox
    {
        get => Current.Skybox;
        set => Current.Skybox = value;
    }

    public static Color AmbientColor
    {
        get => Current.AmbientColor;
        set => Current.AmbientColor = value;
    }

    public static bool Fog
    {
        get => Current.Fog;
        set => Current.Fog = value;
    }

    public static Color FogColor
    {
        get => Current.FogColor;
        set => Current.FogColor = value;
    }

    /// <summary>Linear fog: no fog nearer than the start distance, full fog from the end distance.</summary>
    public static float FogStartDistance
    {
        get => Current.FogStart;
        set => Current.FogStart = value;
    }

    public static float FogEndDistance
    {
        get => Current.FogEnd;
        set => Current.FogEnd = value;
    }
}

/// <summary>The values behind <see cref="RenderSettings"/>, one set per engine.</summary>
public sealed class RenderEnvironment
{
    public Material? Skybox;
    public Color AmbientColor = new(0.42f, 0.45f, 0.5f);
    public bool Fog;
    public Color FogColor = new(0.75f, 0.82f, 0.9f);
    public float FogStart = 20f;
    public float FogEnd = 80f;
}

/// <summary>Authored environment of a scene: applied to <see cref="RenderSettings"/> when enabled.</summary>
public sealed class SceneEnvironment : Behaviour
{
    public Material? Skybox;
    public Color AmbientColor = new(0.42f, 0.45f, 0.5f);
    public bool Fog;
    public Color FogColor = new(0.75f, 0.82f, 0.9f);
    public float FogStartDistance = 20f;
    public float FogEndDistance = 80f;

    protected internal override void OnEnable()
    {
        var environment = Engine.Current.GetSystem<RenderSystem>().Environment;
        environment.Skybox = Skybox;
        environment.AmbientColor = AmbientColor;
        environment.Fog = Fog;
        environment.FogColor = FogColor;
        environment.FogStart = FogStartDistance;
        environment.FogEnd = FogEndDistance;
    }
}
