/*
 * Checks when and how often a DataAsset's OnDestroy runs. HoldingAsset counts its calls and lets
 * go of its dictionary, and ThrowingAsset fails in the hook. Destroy waits for host.Frame, while
 * DestroyImmediate runs the hook at once, so tests using it need no frame.
 */
namespace Quorvex.Engine.Tests.Core;

public sealed class HoldingAsset : DataAsset
{
    public Dictionary<string, int>? Held = [];
    public int Destroys;

    protected override void OnDestroy()
    {
        Destroys++;
        // Notes IsDestroyed as seen from inside the hook, where it is already true.
        CallLog.Add($"{Name}.OnDestroy destroyed={IsDestroyed}");
        Held = null;
    }
}

public sealed class ThrowingAsset : DataAsset
{
    protected override void OnDestroy() => throw new InvalidOperationException("asset clean-up broke");
}

public class DataAssetDestroyTests : CoreTest
{
    [Fact]
    public void OnDestroy_RunsOnceAtTheEndOfTheFrame_WhateverHowOftenDestroyIsCalled()
    {
        using var host = new EngineHost();
        var asset = new HoldingAsset { Name = "a" };
        EngineObject.Destroy(asset);
        EngineObject.Destroy(asset);
        Assert.Equal(0, asset.Destroys);

        host.Frame();
        // The asset was destroyed in the frame above, so neither of these calls may run the hook
        // again.
        EngineObject.Destroy(asset);
        EngineObject.DestroyImmediate(asset);
        host.Frame();

        Assert.Equal(1, asset.Destroys);
        Assert.Null(asset.Held);
        Assert.Equal(["a.OnDestroy destroyed=True"], CallLog.Calls);
    }

    [Fact]
    public void OnDestroy_OfACopy_LeavesTheOriginalAlone()
    {
        using var host = new EngineHost();
        var original = new HoldingAsset { Name = "a" };
        var copy = EngineObject.Instantiate(original);
        EngineObject.DestroyImmediate(copy);
        // Each object counts its own calls, so a copy that shared state with the original would
        // show here.
        Assert.Equal(1, copy.Destroys);
        Assert.Equal(0, original.Destroys);
        Assert.NotNull(original.Held);
    }

    [Fact]
    public void OnDestroy_ThatThrows_IsLogged_AndTheAssetIsStillDestroyed()
    {
        using var host = new EngineHost();
        var asset = new ThrowingAsset();
        EngineObject.DestroyImmediate(asset);
        Assert.True(asset.IsDestroyed);
        // The context ties the logged error to the asset that threw.
        Assert.Contains(Logged.Errors, e => e.Message.Contains("asset clean-up broke", StringComparison.Ordinal) && ReferenceEquals(e.Context, asset));
    }
}
