namespace Quorvex.Engine.Rendering;

/// <summary>
/// What the engine asks of a renderer. The Raylib backend draws; the null twin (headless) draws nothing.
/// Members for 3D drawing are added by the renderer alongside this overlay entry point.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Drawing surface size in pixels.</summary>
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Draws the overlay over everything drawn so far this frame.</summary>
    void DrawOverlay(OverlayDrawList list);
}

/// <summary>Draws nothing; reports a fixed screen size (the project's window size by default).</summary>
public sealed class NullRenderBackend(int width = 540, int height = 960) : IRenderBackend
{
    public int ScreenWidth { get; set; } = width;
    public int ScreenHeight { get; set; } = height;

    public int OverlayDrawCount { get; private set; }

    public void DrawOverlay(OverlayDrawList list) => OverlayDrawCount++;
}

/// <summary>Order values of the steps in <see cref="FramePhase.Render"/>.</summary>
public static class RenderOrder
{
    /// <summary>Culling groups report before anything draws.</summary>
    public const int Culling = -100;

    /// <summary>Cameras draw the 3D scene in depth order.</summary>
    public const int Cameras = 0;

    /// <summary>Canvases build and draw the overlay in sorting order.</summary>
    public const int Canvases = 100;
}
