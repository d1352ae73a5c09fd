/*
 * Checks the bar and circle views that show each player's share as a filled slot, placed after the
 * slots of the players before it. The fixture builds one of each in a UI rig; a test registers
 * players, passes shares by the handle it got back, and advances frames. Slots are moved and
 * filled by a timed refresh and not by UpdatePlayer itself, so positions may be checked only after
 * enough time has passed. A handle is the index into m_PlayerSlots and stays valid while other
 * players leave.
 */
using Ostrel.Meta;
using Quorvex.Engine;
using Quorvex.Engine.UI;
using Quorvex.Publisher.Tests.ShopScreens;

namespace Quorvex.Publisher.Tests.MetaViews;

public class PercentViewTests
{
    private static readonly Color[] Colors = [new(1f, 0f, 0f), new(0f, 1f, 0f), new(0f, 0f, 1f)];

    private sealed class Fixture : IDisposable
    {
        public readonly ShopUiRig Rig;
        public PercentBarView Bar = null!;
        public PercentCircleView Circle = null!;

        public Fixture(bool withTemplate = true)
        {
            Rig = ShopUiRig.Start(() =>
            {
                Bar = MetaKit.View<PercentBarView>(setUp: (v, panel) =>
                {
                    v.m_Background = MetaKit.Rect("Bar", panel, new Vector2(300f, 40f));
                    // Only the bar can go without a template; the circle always gets one, so any
                    // template error in the log comes from the bar.
                    v.m_PlayerSlot = withTemplate ? MetaKit.Slot(FillMethod.Horizontal) : null;
                });
                Circle = MetaKit.View<PercentCircleView>(setUp: (v, panel) =>
                {
                    v.m_Background = MetaKit.Rect("Circle", panel, new Vector2(200f, 200f));
                    v.m_PlayerSlot = MetaKit.Slot(FillMethod.Radial360);
                });
            });
        }

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// Degrees around Z from the quaternion: for 72 degrees Z is sin 36 and W is cos 36, and twice
    /// the arc tangent gives 72 again. Z of 0 is answered first because with W at -1 the formula
    /// would give 360 for no rotation.
    /// </summary>
    private static float Angle(Transform t) => t.LocalRotation.Z == 0f ? 0f : 2f * MathF.Atan2(t.LocalRotation.Z, t.LocalRotation.W) * 180f / MathF.PI;

    [Fact]
    public void ThreePlayers_StackOnTheBarAndAroundTheCircle()
    {
        using var f = new Fixture();
        float[] shares = [0.2f, 0.3f, 0.1f];
        f.Bar.Show();
        f.Circle.Show();
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(i, f.Bar.RegisterPlayer(Colors[i]));
            Assert.Equal(i, f.Circle.RegisterPlayer(Colors[i]));
            f.Bar.UpdatePlayer(i, shares[i]);
            f.Circle.UpdatePlayer(i, shares[i]);
        }
        f.Rig.Host.Frame(0.25f);

        // Each offset is the sum of the shares before it, times 300 units or 360 degrees: 0, then
        // 0.2 (60 and 72), then 0.2 + 0.3 = 0.5 (150 and 180).
        float[] x = [0f, 60f, 150f];
        float[] degrees = [0f, 72f, 180f];
        for (var i = 0; i < 3; i++)
        {
            var bar = f.Bar.m_PlayerSlots![i]!;
            var circle = f.Circle.m_PlayerSlots![i]!;
            Assert.Equal(x[i], bar.m_Transform!.LocalPosition.X, 3);
            Assert.Equal(shares[i], bar.m_Image!.FillAmount);
            Assert.Equal(Colors[i], bar.m_Image.Color);
            Assert.Equal(degrees[i], Angle(circle.m_Transform!), 2);
            Assert.Equal(shares[i], circle.m_Image!.FillAmount);
        }
        Assert.Equal(300f, f.Bar.m_BarSize);
        // The background is drawn first, under the slots created in it.
        Assert.Equal(0, f.Bar.m_Background!.GetSiblingIndex());
    }

    [Fact]
    public void UnregisterTheMiddle_LeavesAGapTheNextRegistrationTakes()
    {
        using var f = new Fixture();
        f.Bar.Show();
        for (var i = 0; i < 3; i++)
        {
            f.Bar.RegisterPlayer(Colors[i]);
            f.Bar.UpdatePlayer(i, 0.25f);
        }
        // Kept before the player leaves, because the list entry is null afterwards and the object
        // could no longer be reached through it.
        var middle = f.Bar.m_PlayerSlots![1]!.m_Transform!.SceneObject;
        f.Bar.UnregisterPlayer(1);
        f.Rig.Host.Frame(0.25f);

        Assert.Null(f.Bar.m_PlayerSlots[1]);
        Assert.True(middle.IsDestroyed);
        // Only player 0 is still in front, so slot 2 moves from 150 to 0.25 * 300 = 75. Its handle
        // stays 2, and the next player takes the free index 1 without growing the list.
        Assert.Equal(75f, f.Bar.m_PlayerSlots[2]!.m_Transform!.LocalPosition.X, 3);
        Assert.Equal(1, f.Bar.RegisterPlayer(Colors[1]));
        Assert.Equal(3, f.Bar.m_PlayerSlots.Count);
    }

    [Fact]
    public void NoSlotMoves_DuringTheFirstRefreshInterval()
    {
        using var f = new Fixture();
        f.Bar.RegisterPlayer(Colors[0]);
        f.Bar.RegisterPlayer(Colors[1]);
        f.Bar.UpdatePlayer(0, 0.5f);
        f.Bar.Show();
        f.Rig.Frames(12); // 0.1875 s
        Assert.Equal(0f, f.Bar.m_PlayerSlots![1]!.m_Transform!.LocalPosition.X);
        Assert.Equal(1f, f.Bar.m_PlayerSlots[0]!.m_Image!.FillAmount);
        // Brings the total to 0.2075 s, which passes the interval, and slot 1 moves to 0.5 * 300 =
        // 150.
        f.Rig.Host.Frame(0.02f);
        Assert.Equal(150f, f.Bar.m_PlayerSlots[1]!.m_Transform!.LocalPosition.X, 3);
        f.Bar.Hide();
        f.Bar.UpdatePlayer(0, 0.1f);
        f.Rig.Frames(5);
        Assert.Equal(150f, f.Bar.m_PlayerSlots[1]!.m_Transform!.LocalPosition.X, 3);
    }

    /// <summary>
    /// A negative handle, one that was released, and one past the end of the list.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(7)]
    public void UnknownOrReleasedHandle_WarnsAndChangesNothing(int handle)
    {
        using var f = new Fixture();
        f.Bar.RegisterPlayer(Colors[0]);
        f.Bar.RegisterPlayer(Colors[1]);
        f.Bar.UnregisterPlayer(1);
        f.Bar.UpdatePlayer(handle, 0.5f);
        f.Bar.UnregisterPlayer(handle);
        // The update and the second unregister warn once each; the valid release of handle 1
        // before them does not.
        Assert.Equal(2, f.Rig.Warnings.Count(w => w.Contains("which no player holds")));
        Assert.Equal(0f, f.Bar.m_PlayerSlots![0]!.m_Percent);
        Assert.NotNull(f.Bar.m_PlayerSlots[0]);
    }

    [Fact]
    public void NaNShare_IsRefusedWithAnError()
    {
        using var f = new Fixture();
        f.Bar.RegisterPlayer(Colors[0]);
        f.Bar.UpdatePlayer(0, 0.4f);
        f.Bar.UpdatePlayer(0, float.NaN);
        // The earlier share is kept. Later slots are placed by the sum of the shares before them,
        // so a stored NaN would spread to their positions.
        Assert.Equal(0.4f, f.Bar.m_PlayerSlots![0]!.m_Percent);
        Assert.Single(f.Rig.Errors, e => e.Contains("not a number"));
    }

    [Fact]
    public void NoSlotTemplate_LogsAndTheViewStillRuns()
    {
        using var f = new Fixture(withTemplate: false);
        f.Bar.Show();
        Assert.Equal(0, f.Bar.RegisterPlayer(Colors[0]));
        f.Bar.UpdatePlayer(0, 0.5f);
        f.Rig.Host.Frame(0.3f);
        // Registering, updating and a refresh together log one error, and the handle is still
        // given out.
        Assert.Single(f.Rig.Errors, e => e.Contains("slot template"));
        Assert.Equal(1f, f.Bar.m_Group!.Alpha);
    }
}
