namespace Quorvex.Engine.Rendering;

/// <summary>Order values of the steps in <see cref="FramePhase.Render"/>, in the order they run.</summary>
public static class RenderOrder
{
    /// <summary>Particle systems and trails advance, so that what they show matches the frame's final transforms.</summary>
    public const int Simulate = -200;

    /// <summary>Culling groups report before anything draws.</summary>
    public const int Culling = -100;

    /// <summary>Cameras draw the 3D scene: cameras with a target texture first, then by depth.</summary>
    public const int Cameras = 0;

    /// <summary>Canvases build and draw the overlay in sorting order, over every camera.</summary>
    public const int Canvases = 100;
}
