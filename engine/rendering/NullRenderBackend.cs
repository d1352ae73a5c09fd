namespace Quorvex.Engine.Rendering;

/// <summary>
/// Draws nothing; reports a fixed screen size (the project's window size by default). Counts what it is
/// given, and lets tests look at each view while it is being rendered.
/// </summary>
public sealed class NullRenderBackend(int width = 540, int height = 960) : IRenderBackend
{
    public int ScreenWidth { get; set; } = width;
    public int ScreenHeight { get; set; } = height;

    public int OverlayDrawCount { get; private set; }

    public int ViewCount { get; private set; }

    /// <summary>Called with each view as it would be drawn (the view is reused afterwards: copy what you keep).</summary>
    public Action<RenderView>? ViewRendered { get; set; }

    public void Render(RenderView view)
    {
        ViewCount++;
        ViewRendered?.Invoke(view);
    }

    public void DrawOverlay(OverlayDrawList list) => OverlayDrawCount++;

    public bool ReadPixels(RenderTexture source, Texture2D destination) => false;

    public Texture2D? CaptureScreen() => null;
}
