namespace Quorvex.Engine.Rendering;

public enum LightType
{
    /// <summary>Parallel light travelling along the object's forward axis.</summary>
    Directional,

    /// <summary>Light from the object's position, fading to nothing at <see cref="Light.Range"/>.</summary>
    Point,
}

/// <summary>Lights lit materials while enabled. Up to four directional and eight point lights count per camera.</summary>
public sealed class Light : Behaviour
{
    public LightType Type = LightType.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;

    /// <summary>Reach of a point light in world units.</summary>
    public float Range = 10f;

    internal int RegistryIndex = -1;

    protected internal override void OnEnable() => Engine.Current.GetSystem<RenderSystem>().Register(this);

    protected internal override void OnDisable() => Engine.CurrentOrNull?.FindSystem<RenderSystem>()?.Unregister(this);
}
