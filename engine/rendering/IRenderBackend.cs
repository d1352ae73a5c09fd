namespace Quorvex.Engine.Rendering;

/// <summary>
/// What the engine asks of a renderer. The engine decides what is drawn and in which order (culling,
/// sorting, materials resolved into <see cref="DrawItem"/>s); the backend turns a <see cref="RenderView"/>
/// into pixels. The Raylib backend draws; the null twin (headless) draws nothing.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Drawing surface size in pixels.</summary>
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Draws one camera's view: clear, sky, opaque items in order, then transparent items in order.</summary>
    void Render(RenderView view);

    /// <summary>Draws the overlay over everything drawn so far this frame (screen pixels, origin bottom left).</summary>
    void DrawOverlay(OverlayDrawList list);

    /// <summary>Copies the render texture's pixels into <paramref name="destination"/> (sizes must match); false when nothing could be read.</summary>
    bool ReadPixels(RenderTexture source, Texture2D destination);

    /// <summary>What has been drawn to the screen so far this frame, or null when the backend cannot read it.</summary>
    Texture2D? CaptureScreen();
}
