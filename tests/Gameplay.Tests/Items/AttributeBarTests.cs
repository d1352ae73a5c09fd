/*
 * Checks the health bars in their two forms, one drawn by scaling a transform in the world and one
 * by an image's fill, plus the canvas and follower that place the second on screen. The helpers
 * build a bar on an inactive object, assign its references and then activate it; most tests run a
 * frame through Host before they look at the outcome. The show and hide requests and the canvas's
 * s_Instance are static, so they are shared by whatever bars and canvases exist at the time, not
 * owned by one object.
 */
using Quorvex.Engine;
using Quorvex.Engine.Rendering;
using Quorvex.Engine.UI;
using Quorvex.Vandrel;

namespace Quorvex.Gameplay.Tests.Items;

public class AttributeBarTests : GameplayTest
{
    /// <summary>
    /// The object stays inactive until m_BarInner is assigned, so the bar is first active with its
    /// inner transform already in place.
    /// </summary>
    private static KSprite_AttributeBar WorldBar(string name = "WorldBar")
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        var inner = new SceneObject("Inner");
        inner.Transform.SetParent(obj.Transform, keepWorldPlacement: false);
        // Y and Z differ from 1 and from each other, so a bar that scaled more than X would fail
        // the comparison in the fraction test.
        inner.Transform.LocalScale = new Vector3(1f, 0.2f, 0.3f);
        var bar = obj.AddComponent<KSprite_AttributeBar>();
        bar.m_BarInner = inner.Transform;
        obj.SetActive(true);
        return bar;
    }

    private static kui_AttributeBar ScreenBar(Transform? parent = null)
    {
        var obj = new SceneObject("ScreenBar");
        obj.SetActive(false);
        obj.AddComponent<RectTransform>();
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, keepWorldPlacement: false);
        }
        var fill = new SceneObject("Fill");
        fill.AddComponent<RectTransform>();
        fill.Transform.SetParent(obj.Transform, keepWorldPlacement: false);
        var image = fill.AddComponent<Image>();
        // The screen bar is read back through FillAmount, which belongs to a filled image, here
        // one that fills horizontally.
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        var bar = obj.AddComponent<kui_AttributeBar>();
        bar.m_BarInner = image;
        obj.SetActive(true);
        return bar;
    }

    private static kui_AttributeBarCanvas BarCanvas()
    {
        var obj = new SceneObject("BarCanvas");
        obj.AddComponent<RectTransform>();
        obj.AddComponent<Canvas>();
        return obj.AddComponent<kui_AttributeBarCanvas>();
    }

    /// <summary>
    /// Sets the two switches while the object is inactive, so KTestManager has them when it becomes
    /// active. A test has to call this before it creates the bar that should see recording as on.
    /// </summary>
    private static void SwitchBoard(bool recordVideo)
    {
        var obj = new SceneObject("Switchboard");
        obj.SetActive(false);
        var switchboard = obj.AddComponent<KTestManager>();
        Author(switchboard, "_TestMode", true);
        Author(switchboard, "_RecordVideo", recordVideo);
        obj.SetActive(true);
    }

    /// <summary>
    /// Writes a field by its name through the type model. The name is a plain string, so renaming
    /// the field still compiles and then fails here on the null result of Find.
    /// </summary>
    private static void Author(object component, string field, object? value)
        => TypeModel.Get(component.GetType()).Find(field)!.SetValue(component, value);

    [Theory]
    [InlineData(0f)]
    [InlineData(25f)]
    [InlineData(100f)]
    public void BothBars_ShowTheHealthFraction(float value)
    {
        // Both attributes start at 100 of 100, so the delta value - 100 lands on the wanted value:
        // 25 gives -75, a fraction of 0.25 and a visible bar. At 0 the bar must also have switched
        // its object off, and at 100 the delta is 0 and the bar stays full.
        var world = WorldBar();
        var screen = ScreenBar();
        var (healthW, _) = ItemsRig.Attribute<KHealthAttribute>(100f, 100f, h => h.m_BarUISceneObject = world.SceneObject);
        var (healthS, _) = ItemsRig.Attribute<KHealthAttribute>(100f, 100f, h => h.m_BarUISceneObject = screen.SceneObject);
        Host.Frame();

        healthW.ModifyValue(value - 100f);
        healthS.ModifyValue(value - 100f);

        Assert.Equal(new Vector3(value / 100f, 0.2f, 0.3f), world.m_BarInner!.LocalScale);
        Assert.Equal(value / 100f, screen.m_BarInner!.FillAmount);
        Assert.Equal(value > 0f, world.SceneObject.ActiveSelf);
        Assert.Equal(value > 0f, screen.SceneObject.ActiveSelf);
    }

    [Fact]
    public void SharedRequests_ExistBeforeAnyBar_AndReachBarsMadeLater()
    {
        // Invoked while no bar has been made by this test, to show that the request exists without
        // one.
        KSprite_AttributeBar.m_OnRequestHide.Invoke();
        var first = WorldBar("First");
        Host.Frame();
        KSprite_AttributeBar.m_OnRequestHide.Invoke();
        var later = WorldBar("Later");
        Host.Frame();

        KSprite_AttributeBar.m_OnRequestShow.Invoke();
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.True(later.SceneObject.ActiveSelf);
        KSprite_AttributeBar.m_OnRequestHide.Invoke();
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.False(later.SceneObject.ActiveSelf);

        // Destroying both bars must remove their listeners from the static request, otherwise the
        // count stays above 0 and later requests would reach dead bars.
        EngineObject.Destroy(first.SceneObject);
        EngineObject.Destroy(later.SceneObject);
        Host.Frame();
        Assert.Equal(0, KSprite_AttributeBar.m_OnRequestShow.ListenerCount);
    }

    [Fact]
    public void VideoRecording_NoWorldBarBecomesVisible_WhateverIsRequested()
    {
        SwitchBoard(recordVideo: true);
        var bar = WorldBar();
        Host.Frame();
        Assert.False(bar.SceneObject.ActiveSelf);

        // Four different routes to visibility: the shared request, the bar's own SetActiveMe, its
        // scene object directly, and Show. The object must be inactive after the last of them, and
        // the error must have been logged along the way.
        KSprite_AttributeBar.m_OnRequestShow.Invoke();
        bar.SetActiveMe(true);
        bar.SceneObject.SetActive(true);
        bar.Show();

        Assert.False(bar.SceneObject.ActiveSelf);
        Assert.Contains(KSprite_AttributeBar.c_HideInShowMessage, Logged.Errors);
        EngineObject.Destroy(bar.SceneObject);
    }

    [Fact]
    public void Canvas_RegistersEvenWhenPrepared_InstantiateTemplate_PutsTheCopyUnderIt()
    {
        var obj = new SceneObject("Prepared");
        obj.SetActive(false);
        var canvas = obj.AddComponent<kui_AttributeBarCanvas>();
        // With m_Trans assigned beforehand the canvas has nothing left to look up, yet it must
        // still register itself as s_Instance.
        canvas.m_Trans = obj.Transform;
        obj.SetActive(true);
        var root = SceneObject.CreateDetached("BarTemplate");
        root.Transform.LocalPosition = new Vector3(3f, 4f, 0f);

        var copy = kui_AttributeBarCanvas.InstantiateTemplate(new Template(root));

        Assert.Same(canvas, kui_AttributeBarCanvas.s_Instance);
        Assert.Same(obj.Transform, copy!.Transform.Parent);
        Assert.Equal(new Vector3(3f, 4f, 0f), copy.Transform.LocalPosition);
    }

    [Fact]
    public void WithoutCanvas_TemplateAndFollowerLogErrors_AndPlayGoesOn()
    {
        // With no canvas to hold the copy the call returns null, so callers have to cope with that
        // result.
        Assert.Null(kui_AttributeBarCanvas.InstantiateTemplate(new Template(SceneObject.CreateDetached("T"))));
        var bar = ScreenBar();
        bar.SceneObject.AddComponent<kui_FollowSceneObject>();
        Host.Frames(2);

        Assert.Contains(kui_AttributeBarCanvas.c_NoCanvasMessage, Logged.Errors);
        Assert.Contains(kui_FollowSceneObject.c_NoCanvasMessage, Logged.Errors);
    }

    [Fact]
    public void Follower_AnchorsAtTheViewportPoint_OffScreenBehindTheCamera_StillWithoutTarget()
    {
        // The camera stands at z = -10. The target at (1, 0.5, 0) plus the offset (0, 1, 0) gives
        // the point (1, 1.5, 0), whose viewport X and Y become both anchors.
        var camObj = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        camObj.Transform.Position = new Vector3(0f, 0f, -10f);
        var canvas = BarCanvas();
        var bar = ScreenBar();
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(1f, 0.5f, 0f);
        var follow = bar.SceneObject.AddComponent<kui_FollowSceneObject>();
        follow.m_FollowThis = target.Transform;
        follow.m_Offset = new Vector3(0f, 1f, 0f);
        Host.Frames(2);

        var rect = (RectTransform)bar.Transform;
        var expected = cam.WorldToViewportPoint(new Vector3(1f, 1.5f, 0f));
        Assert.Same(canvas.Transform, bar.Transform.Parent);
        Near.Equal(new Vector2(expected.X, expected.Y), rect.AnchorMin);
        Assert.Equal(rect.AnchorMin, rect.AnchorMax);

        // z = -20 lies behind the camera at z = -10, so the anchor must take the off-screen value
        // instead of a projected point.
        target.Transform.Position = new Vector3(0f, 0f, -20f);
        Host.Frame();
        Assert.Equal(kui_FollowSceneObject.c_OffScreen, rect.AnchorMin);

        follow.m_FollowThis = null;
        // An arbitrary anchor that no projection produced: if it survives a frame, the follower
        // wrote nothing while it had no target.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.3f, 0.3f);
        Host.Frame();
        Assert.Equal(new Vector2(0.3f, 0.3f), rect.AnchorMin);
    }
}
