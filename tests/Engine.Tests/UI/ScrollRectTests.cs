/*
 * Exercises ScrollRect dragging, inertia, elastic and clamped ends, normalized position, and
 * clipping by a mask. MakeScroll builds the view and its content, Fling drives the pointer through
 * UIFixture one frame at a time, and Settle lets the content glide while noting the peak. The
 * tests follow the content's AnchoredPosition.Y, which grows as the content moves up.
 */
using Quorvex.Engine.UI;

namespace Quorvex.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>
    /// Content height less view height, 900 - 300: the position at which the content's bottom edge
    /// meets the view's.
    /// </summary>
    private const float Range = 600f;

    /// <summary>A 300 x 300 view at (100, 100) scrolling a 900-tall content vertically; content y runs 0 (top) to 600 (end).</summary>
    private static ScrollRect MakeScroll(MovementType movement)
    {
        var canvas = UIFixture.MakeCanvas();
        var view = UIFixture.Add<Image>("View", canvas.Transform, 100, 100, 300, 300);
        view.SceneObject.AddComponent<Mask>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        var content = UIFixture.Place("Content", view.Transform, 0, 0, 0, 0);
        // Anchors and pivot sit on the view's top edge, so AnchoredPosition.Y is how far the
        // content's top has risen above it; the horizontal anchors stretch it to the view's width.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = new Vector2(0, 900);
        scroll.Content = content;
        return scroll;
    }

    /// <summary>Presses, moves up by <paramref name="step"/> pixels a frame for five frames, and releases.</summary>
    private static void Fling(UIFixture ui, float step)
    {
        ui.Press(250, 150);
        // A frame per move spreads the drag over time: a step of 20 at 60 frames a second is 1200
        // pixels a second. With a step of 60 the pointer ends at y 450, past the view's top at
        // 400, while still pressed.
        for (var i = 1; i <= 5; i++)
        {
            ui.Move(250, 150 + (step * i));
        }
        ui.Release();
    }

    /// <summary>Runs until the content rests; returns the highest position seen.</summary>
    private static float Settle(UIFixture ui, ScrollRect scroll, int frames = 400)
    {
        // Seeded with the current position, so a peak reached on release counts. The loop has a
        // fixed length and does not test for rest: 400 frames of 1/60 second are about 6.7
        // seconds.
        var highest = scroll.Content!.AnchoredPosition.Y;
        for (var i = 0; i < frames; i++)
        {
            ui.Frame();
            highest = MathF.Max(highest, scroll.Content.AnchoredPosition.Y);
        }
        return highest;
    }

    [Fact]
    public void Fling_GlidesOnWithInertia_AndStops()
    {
        using var ui = new UIFixture();
        var scroll = MakeScroll(MovementType.Elastic);
        ui.Frame();

        Fling(ui, 20f);
        var afterRelease = scroll.Content!.AnchoredPosition.Y;
        // Read after Release has run its frame, so the sum below starts with the next one, which
        // slows first and then moves: speed * dt * (k + k^2 + ...).
        var speed = scroll.Velocity.Y;
        Settle(ui, scroll);

        // Each frame keeps rate^dt of the speed: the glide adds speed * dt * k / (1 - k), k = rate^dt.
        var k = MathF.Pow(scroll.DecelerationRate, 1f / 60f);
        var expected = afterRelease + (speed * (1f / 60f) * k / (1f - k));
        Assert.True(speed > 300f, $"release speed {speed}");
        // Compared in whole pixels, because the formula sums endless frames while the content
        // stops after a finite number.
        Assert.Equal(expected, scroll.Content.AnchoredPosition.Y, 0);
        // The formula holds only between the ends, where no elastic pull acts.
        Assert.InRange(scroll.Content.AnchoredPosition.Y, 0f, Range);
        // Scaling by k alone would leave a remainder, so exact zero requires the speed to be cut
        // off once it is small.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void StrongFling_OvershootsTheEnd_AndSettlesOnIt()
    {
        using var ui = new UIFixture();
        var scroll = MakeScroll(MovementType.Elastic);
        var positions = new List<Vector2>();
        scroll.OnValueChanged.AddListener(positions.Add);
        ui.Frame();

        // The drag itself covers at most 300 of the 600, so passing the end takes inertia.
        Fling(ui, 60f);
        var highest = Settle(ui, scroll);

        Assert.True(highest > Range + 1f, $"highest {highest}");
        Assert.Equal(Range, scroll.Content!.AnchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(0f, positions[^1].Y, 3);
        // Once at rest, nothing more is reported.
        var count = positions.Count;
        ui.Frame(10);
        Assert.Equal(count, positions.Count);
    }

    [Fact]
    public void StrongFling_Clamped_NeverPassesTheEnd()
    {
        using var ui = new UIFixture();
        var scroll = MakeScroll(MovementType.Clamped);
        ui.Frame();

        Fling(ui, 60f);
        var highest = Settle(ui, scroll);

        // The tolerance covers float rounding only; the elastic test asks for more than a whole
        // pixel of overshoot.
        Assert.True(highest <= Range + 1e-3f, $"highest {highest}");
        Assert.Equal(Range, scroll.Content!.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void PullingPastTheStart_StretchesLessThanThePointer_AndSpringsBack()
    {
        using var ui = new UIFixture();
        var scroll = MakeScroll(MovementType.Elastic);
        ui.Frame();

        ui.Press(250, 350);
        ui.Move(250, 250);
        ui.Move(250, 150);
        // Read while still pressed, since the release starts the spring back. The pointer went
        // down 200 pixels, so an unresisted pull would give -200.
        var pulled = scroll.Content!.AnchoredPosition.Y;
        ui.Release();
        Settle(ui, scroll);

        Assert.InRange(pulled, -199f, -1f);
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void NormalizedPosition_PlacesTheContent()
    {
        using var ui = new UIFixture();
        var scroll = MakeScroll(MovementType.Elastic);
        ui.Frame();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        scroll.VerticalNormalizedPosition = 0.25f;

        // 1 is the top and 0 the end, so 0.25 lies at (1 - 0.25) * 600. The setter moves the
        // content without waiting for a frame.
        Assert.Equal(450f, scroll.Content!.AnchoredPosition.Y, 2);
        Assert.Equal(0.25f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Mask_ClipsTheContentInDrawingAndHitTesting()
    {
        using var ui = new UIFixture();
        var scroll = MakeScroll(MovementType.Elastic);
        // A button in the content that reaches below the view (view is 100..400 on y).
        var button = UIFixture.Add<Image>("Item", scroll.Content!, 0, 0, 300, 400).SceneObject.AddComponent<Button>();
        // Hung from the content's top left, the 400-tall button spans y 0 to 400 on screen, so its
        // lowest 100 pixels fall outside the view.
        button.RectTransform.AnchorMin = button.RectTransform.AnchorMax = new Vector2(0, 1);
        button.RectTransform.Pivot = new Vector2(0, 1);
        button.RectTransform.AnchoredPosition = Vector2.Zero;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Frame();

        var batches = ui.UI.DrawList.Batches.ToArray();
        Assert.Contains(batches, b => b.Clip == new Rect(100, 100, 300, 300));
        ui.Tap(250, 50);
        Assert.Equal(0, clicks);
        // The same button inside the view: this click shows that the mask stopped the earlier tap,
        // not a dead button.
        ui.Tap(250, 150);
        Assert.Equal(1, clicks);
    }
}
