/*
 * Runs the distance and visibility culling in a small world and checks what its clients are told.
 * A client registers with the manager about two frames after it becomes active and receives an
 * index, which leads to its bounding sphere and its callbacks. The manager then reports a distance
 * band, 0 to 3, and a visibility for that index, and the client answers by raising its active or
 * inactive event. The first state is pushed about a second after registering. CullingScene must be
 * created before the clients, since it brings the manager, the camera and the log they depend on.
 */
using MorlGame;
using Quorvex.Engine;
using Quorvex.Engine.Rendering;

namespace Quorvex.Framework.Tests.Culling;

using Quorvex.ObjectPool;

/// <summary>
/// A scene with the core services, a main camera at the origin looking along +z with the culling reference
/// point, and a culling manager with the band limits 5, 10 and 20.
/// </summary>
internal sealed class CullingScene : IDisposable
{
    public CullingScene(Action<KCullingOptimizeManager>? setUp = null, Action? build = null)
    {
        // Capturing starts before the scene is built, so errors logged during start-up are seen as
        // well.
        Log = new LogCapture();
        Host = Boot.Scene(_ =>
        {
            Boot.Systems();
            var eye = new SceneObject("MainCamera") { Tag = Camera.MainCameraTag };
            Camera = eye.AddComponent<Camera>();
            Camera.FarClipPlane = 100f;
            eye.AddComponent<KCulling_ReferencePoint>();
            Manager = AddManager("Culling", setUp);
            // Runs last, when the camera and the manager are already in place.
            build?.Invoke();
        });
    }

    public EngineHost Host { get; }

    public LogCapture Log { get; }

    public Camera Camera { get; private set; } = null!;

    public KCullingOptimizeManager Manager { get; private set; } = null!;

    public static KCullingOptimizeManager AddManager(string name, Action<KCullingOptimizeManager>? setUp = null)
    {
        var obj = new SceneObject(name);
        // Kept inactive until setUp has run, so limits and table size are in place before the
        // manager wakes. setUp comes after the manual limits and can therefore override them.
        obj.SetActive(false);
        var manager = obj.AddComponent<KCullingOptimizeManager>();
        manager.m_DistanceDefine = KCullingOptimizeManager.DISTANCE_DEFINE.MANUAL;
        (manager.m_CloseDistance, manager.m_MediumDistance, manager.m_FarDistance) = (5f, 10f, 20f);
        setUp?.Invoke(manager);
        obj.SetActive(true);
        return manager;
    }

    /// <summary>A culling object of radius 0.5 at <paramref name="position"/>, recording "on" and "off" as its events are raised.</summary>
    public static (KCullingObject Client, List<string> Events) Client(string name, Vector3 position, Action<KCullingObject>? setUp = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        // Inactive while it is configured, so setUp may change fields that are read on waking,
        // such as m_DisableAllForTest.
        obj.SetActive(false);
        var client = obj.AddComponent<KCullingObject>();
        client.m_RadiusSphere = 0.5f;
        setUp?.Invoke(client);
        obj.SetActive(true);
        var events = new List<string>();
        // The listeners are added after activation, so an event raised during activation itself
        // would be missed. Registering takes frames, so the reports come later and are recorded.
        client.m_OnActive.AddListener(() => events.Add("on"));
        client.m_OnInActive.AddListener(() => events.Add("off"));
        return (client, events);
    }

    public void Dispose()
    {
        // The host goes first so that messages logged while it shuts down still reach the capture.
        Host.Dispose();
        Log.Dispose();
    }
}

public class CullingTests
{
    [Fact]
    public void AutoLimits_AreFractionsOfTheReferenceCamerasFarClip()
    {
        using var world = new CullingScene(m => m.m_DistanceDefine = KCullingOptimizeManager.DISTANCE_DEFINE.AUTO_BY_CAM_FAR_CLIP);

        // A far clip of 100 gives 20, 50 and 100, which are 0.2, 0.5 and 1 times that distance.
        // The last limit is the largest float, so anything farther falls in band 3.
        Assert.Equal([20f, 50f, 100f, 3.4028235e38f], world.Manager.m_DistanceArr);
    }

    /// <summary>
    /// CamDistance looks at the band alone: on below the invisible range, off from it onwards, so
    /// MEDIUM leaves just band 0 on. CamFrustum follows visibility and ignores the range in bands 0
    /// to 2. CamFrustumDistance needs both. Band 3 is off in every row.
    /// </summary>
    public static TheoryData<KCullingClientBase.INVISIBLE_RANGE, KCullingObject.AFFECT_TYPE, KCullingObject.AFFECT_TYPE, string> Reactions => new()
    {
        // range, close affect, other affect; then per band close, medium, far, over the events raised when the
        // sphere is visible / hidden ("on", "off").
        { KCullingClientBase.INVISIBLE_RANGE.OVER, KCullingObject.AFFECT_TYPE.CamDistance, KCullingObject.AFFECT_TYPE.CamFrustumDistance, "on/on on/off on/off off/off" },
        { KCullingClientBase.INVISIBLE_RANGE.MEDIUM, KCullingObject.AFFECT_TYPE.CamDistance, KCullingObject.AFFECT_TYPE.CamDistance, "on/on off/off off/off off/off" },
        { KCullingClientBase.INVISIBLE_RANGE.FAR, KCullingObject.AFFECT_TYPE.CamDistance, KCullingObject.AFFECT_TYPE.CamDistance, "on/on on/on off/off off/off" },
        { KCullingClientBase.INVISIBLE_RANGE.OVER, KCullingObject.AFFECT_TYPE.CamDistance, KCullingObject.AFFECT_TYPE.CamDistance, "on/on on/on on/on off/off" },
        { KCullingClientBase.INVISIBLE_RANGE.MEDIUM, KCullingObject.AFFECT_TYPE.CamFrustum, KCullingObject.AFFECT_TYPE.CamFrustum, "on/off on/off on/off off/off" },
        { KCullingClientBase.INVISIBLE_RANGE.FAR, KCullingObject.AFFECT_TYPE.CamFrustumDistance, KCullingObject.AFFECT_TYPE.CamFrustumDistance, "on/off on/off off/off off/off" },
        { KCullingClientBase.INVISIBLE_RANGE.MEDIUM, KCullingObject.AFFECT_TYPE.CamFrustumDistance, KCullingObject.AFFECT_TYPE.CamFrustumDistance, "on/off off/off off/off off/off" },
    };

    [Theory]
    [MemberData(nameof(Reactions))]
    public void Reactions_FollowTheBandTheVisibilityOrBoth(KCullingClientBase.INVISIBLE_RANGE range, KCullingObject.AFFECT_TYPE close, KCullingObject.AFFECT_TYPE other, string expected)
    {
        using var world = new CullingScene();
        var (client, events) = CullingScene.Client("Crate", new Vector3(0f, 0f, 3f), c =>
        {
            c.m_InvisibleRange = range;
            c.m_AffectInCloseRange = close;
            c.m_AffectInOtherRange = other;
        });
        world.Host.Frames(2);
        var index = client.mIndexCulling;
        // ExecuteEvent finds the client by this index, and an unregistered client has -1, so the
        // loop would mean nothing without it.
        Assert.True(index >= 0);

        var seen = new List<string>();
        for (var band = 0; band < 4; band++)
        {
            var pair = new List<string>();
            foreach (var visible in new[] { true, false })
            {
                // Cleared before each report because a report raises its event even when the state
                // stays the same: "on/on" is two separate events.
                events.Clear();
                // Reports directly to the client, past spheres and camera, so combinations that
                // its place at z = 3 would not produce can be tried. No frame runs in the loop, so
                // no real report mixes in.
                world.Manager.ExecuteEvent(index, band, visible);
                pair.Add(string.Join(",", events));
                Assert.Equal(band, client.GetDistanceRange());
                Assert.Equal(visible, client.m_IsVisible);
                // The affect type is chosen again on each report: the close one in band 0, the
                // other one in bands 1 to 3.
                Assert.Equal(band == 0 ? close : other, client.m_AffectType);
            }
            seen.Add(string.Join("/", pair));
        }

        Assert.Equal(expected, string.Join(" ", seen));
    }

    [Fact]
    public void MovingSpheres_RaiseTheDefaultClientsEventsAsTheyChangeBand()
    {
        using var world = new CullingScene();
        var (client, events) = CullingScene.Client("Crate", new Vector3(0f, 0f, 3f));
        var t = client.Transform;
        world.Host.Frames(2);

        // Registered: close and in view.
        Assert.Equal(["on"], events);
        Assert.Equal(0, client.mCurrentDistance);

        // The steps build on one another, as a report comes only on a change of band or
        // visibility. At z = 40 the crate is still within the far clip of 100 and so visible, but
        // beyond the last limit of 20, which turns it off.
        var steps = new (Vector3 Where, string Expected)[]
        {
            (new Vector3(0f, 0f, -3f), "on"),   // close, behind the camera: still on
            (new Vector3(0f, 0f, 8f), "on"),    // medium, in view
            (new Vector3(0f, 0f, -8f), "off"),  // medium, behind
            (new Vector3(0f, 0f, 15f), "on"),   // far, in view
            (new Vector3(0f, 0f, 40f), "off"),  // over
            (new Vector3(0f, 0f, 40.5f), ""),   // no change, no report
        };
        foreach (var (where, expected) in steps)
        {
            events.Clear();
            t.Position = where;
            world.Host.Frame();
            // Assert.True with a message is used so that a failure names the position of the step
            // that went wrong.
            Assert.True(expected == string.Join(",", events), $"at {where}: expected '{expected}', got '{string.Join(",", events)}'");
        }
        Assert.Equal(3, client.mCurrentDistance);
        // Visible=True beside band 3 confirms that distance, not the frustum, switched the crate
        // off.
        Assert.Contains(world.Log.Infos, m => m == $"Index={client.mIndexCulling} indexDistance=3  Visible=True");
    }

    [Fact]
    public void Registration_WaitsAFrameAndTheFirstStateComesASecondLater()
    {
        using var world = new CullingScene();
        // Placed behind the camera, since a visible crate would be reported as soon as it
        // registers and hide the delayed push.
        var (client, events) = CullingScene.Client("Crate", new Vector3(0f, 0f, -3f));
        world.Host.Frame();
        Assert.False(client.mInit);

        world.Host.Frame();
        Assert.True(client.mInit);
        // Hidden in band 0 is the group's starting state: nothing is reported until the first push.
        Assert.Empty(events);

        // 0.9 and then 0.2 seconds enclose the one second delay: silence before it, a report by
        // 1.1. The event is "on" despite the crate being hidden, because band 0 goes by distance.
        world.Host.RunSeconds(0.9f);
        Assert.Empty(events);
        world.Host.RunSeconds(0.2f);
        Assert.Equal(["on"], events);
    }

    [Theory]
    [InlineData("retry")]
    [InlineData("next level")]
    public void FirstState_IsPushedThoughTheSchedulerIsEmptiedMeanwhile(string what)
    {
        using var world = new CullingScene();
        var (client, events) = CullingScene.Client("Crate", new Vector3(0f, 0f, -3f));
        world.Host.Frames(2);
        // Half a second after registering, the push is still pending when the event comes.
        world.Host.RunSeconds(0.5f);

        (what == "retry" ? KEventsManager.s_Instance.m_OnMissonRetry : KEventsManager.s_Instance.m_OnMissonNextLevel).Invoke();
        // Together 1.1 seconds since registering. A push that began its second anew at the event
        // would not be due until 1.5, so this also shows that the original time is kept.
        world.Host.RunSeconds(0.6f);

        Assert.Equal(["on"], events);
    }

    [Fact]
    public void StaticObjects_ArePlacedAtTheFirstPushAndNeverAgain()
    {
        using var world = new CullingScene();
        var (rock, _) = CullingScene.Client("Rock", new Vector3(0f, 0f, 3f));
        // Set after activation but before the two frames in which the rock registers. The crate
        // beside it is not static and serves as the comparison.
        rock.SceneObject.IsStatic = true;
        var (crate, _) = CullingScene.Client("Crate", new Vector3(1f, 0f, 3f));
        world.Host.Frames(2);
        var spheres = world.Manager.m_BoundingSphereArr!;

        // Both move before the first push. One frame later the crate's sphere has followed to z =
        // 6, while the rock's is still at 3.
        rock.Transform.Position = new Vector3(0f, 0f, 6f);
        crate.Transform.Position = new Vector3(1f, 0f, 6f);
        world.Host.Frame();
        Assert.Equal(new Vector3(0f, 0f, 3f), spheres[rock.mIndexCulling].Position);
        Assert.Equal(new Vector3(1f, 0f, 6f), spheres[crate.mIndexCulling].Position);

        // Passes the first push, which places the rock's sphere once more, now at 6.
        world.Host.RunSeconds(1.1f);
        Assert.Equal(new Vector3(0f, 0f, 6f), spheres[rock.mIndexCulling].Position);

        // After that push the rock's sphere is fixed: the object stands at 9 and its sphere stays
        // at 6. A static object that moves later is thus culled by its old place.
        rock.Transform.Position = new Vector3(0f, 0f, 9f);
        world.Host.RunSeconds(1f);
        Assert.Equal(new Vector3(0f, 0f, 6f), spheres[rock.mIndexCulling].Position);
    }

    [Fact]
    public void FullTable_RefusesFurtherRegistrationsAndFreedSlotsAreReused()
    {
        // A table of three, so that three clients fill it exactly.
        using var world = new CullingScene(m => m.m_MaxObject = 3);
        var clients = Enumerable.Range(0, 3).Select(i => CullingScene.Client($"C{i}", new Vector3(i, 0f, 3f)).Client).ToList();
        world.Host.Frames(2);
        Assert.Equal([0, 1, 2], clients.Select(c => c.mIndexCulling));
        // The one error comes although all three clients got an index: it reports that the table
        // is now full, not that a client was refused.
        Assert.Single(world.Log.Errors);
        Assert.Contains("m_Count=3", world.Log.Errors.Single());
        Assert.Contains("m_MaxObject=3", world.Log.Errors.Single());

        var (late, lateEvents) = CullingScene.Client("Late", new Vector3(0f, 0f, -3f));
        world.Host.Frames(2);
        // The refused client keeps the index -1 and is not counted. It adds a second error and
        // gets no first state, even after the delay has passed.
        Assert.Equal(-1, late.mIndexCulling);
        Assert.Equal(2, world.Log.Errors.Count());
        Assert.Equal(3, world.Manager.m_Count);
        world.Host.RunSeconds(1.5f);
        Assert.Empty(lateEvents);

        // Frees slot 1, in the middle of the table, so reuse can be told from appending.
        EngineObject.Destroy(clients[1].SceneObject);
        world.Host.Frame();
        var (next, nextEvents) = CullingScene.Client("Next", new Vector3(0f, 0f, 8f));
        world.Host.Frames(2);
        // The newcomer takes slot 1 and its sphere replaces the old one. The count is back at 3,
        // yet no third error follows.
        Assert.Equal(1, next.mIndexCulling);
        Assert.Equal(new Vector3(0f, 0f, 8f), world.Manager.m_BoundingSphereArr![1].Position);
        Assert.Equal(3, world.Manager.m_Count);
        world.Host.RunSeconds(1.1f);
        // The last event is read because the number of reports before it is not fixed here. Band 1
        // in view must end in "on".
        Assert.Equal("on", nextEvents.Last());
        Assert.Equal(2, world.Log.Errors.Count());
    }

    [Fact]
    public void DeactivatedBeforeRegistering_RegistersWhenActiveAgain()
    {
        using var world = new CullingScene();
        var (client, events) = CullingScene.Client("Crate", new Vector3(0f, 0f, 3f));
        world.Host.Frame();
        // After one frame the client is in the middle of its wait: the delayed call is running and
        // nothing is registered.
        Assert.True(client.mIsRoutineRuning);

        client.SceneObject.SetActive(false);
        world.Host.Frames(3);
        Assert.False(client.mInit);
        // The client clears this flag when it is switched off. Were it left set, the next delayed
        // call would be refused and the client would not register again.
        Assert.False(client.mIsRoutineRuning);

        client.SceneObject.SetActive(true);
        // The wait starts over in full, two frames from the new activation.
        world.Host.Frames(2);
        Assert.True(client.mInit);
        Assert.True(client.mIndexCulling >= 0);
        Assert.Equal(["on"], events);
        Assert.DoesNotContain(KBehaviour.c_CallDelayRunningMessage, world.Log.Errors);
    }

    [Fact]
    public void PooledClient_RegistersWithTheNextManagerAndLeavesItsSpheresAlone()
    {
        using var world = new CullingScene();
        var template = Boot.Template("Enemy", o =>
        {
            var client = o.AddComponent<KCullingObject>();
            client.m_RadiusSphere = 0.5f;
        });
        var enemy = ObjectPool.Instantiate(template, true, 0f)!;
        enemy.Transform.Position = new Vector3(0f, 0f, 3f);
        var pooled = enemy.GetComponent<KCullingObject>()!;
        // The pooled enemy gets index 0 with the first manager, which matters when a second
        // manager hands out the same number.
        world.Host.Frames(3);
        Assert.True(pooled.mUseObjectPool);
        Assert.Equal(0, pooled.mIndexCulling);

        // The level's scene goes and the next one brings its own manager and clients.
        ObjectPool.Destroy(enemy);
        EngineObject.Destroy(world.Manager.SceneObject);
        world.Host.Frame();
        var next = CullingScene.AddManager("NextCulling");
        var (resident, _) = CullingScene.Client("Resident", new Vector3(2f, 0f, 6f));
        world.Host.Frames(3);
        Assert.Same(next, KCullingOptimizeManager.s_Instance);
        // Resident now holds index 0, the number the pooled client had before. Had the pooled
        // client kept its old index, it would move Resident's sphere from here on.
        Assert.Equal(0, resident.mIndexCulling);

        var again = ObjectPool.Instantiate(template, true, 0f)!;
        // The pool must hand back the very same object, otherwise the test would not cover a
        // client with a past.
        Assert.Same(enemy, again);
        enemy.Transform.Position = new Vector3(-4f, 0f, 12f);
        world.Host.Frames(3);

        Assert.Equal(new Vector3(2f, 0f, 6f), next.m_BoundingSphereArr![0].Position);
        // Registered afresh with the new manager, in the next free slot, while slot 0 above still
        // holds Resident's position.
        Assert.Equal(1, pooled.mIndexCulling);
        Assert.Equal(new Vector3(-4f, 0f, 12f), next.m_BoundingSphereArr[1].Position);
        Assert.Equal(2, next.RegisteredCount);
    }

    [Fact]
    public void IdlePooledObject_RaisesNothing()
    {
        using var world = new CullingScene();
        var template = Boot.Template("Enemy", o => o.AddComponent<KCullingObject>());
        var enemy = ObjectPool.Instantiate(template, true, 0f)!;
        var client = enemy.GetComponent<KCullingObject>()!;
        world.Host.Frames(3);
        var raised = 0;
        // Added after the start-up frames so that events from the first activation are not
        // counted.
        client.m_OnActive.AddListener(() => raised++);
        client.m_OnInActive.AddListener(() => raised++);

        ObjectPool.Destroy(enemy);

        // While the object lies in the pool the client turns the request down: it returns false
        // and raises neither event.
        Assert.False(client.SetActive(true));
        Assert.Equal(0, raised);
    }

    [Fact]
    public void CallDelay_OneAtATimeAndAStoppedCallKeepsBlocking()
    {
        using var world = new CullingScene();
        var obj = new SceneObject("Delayed");
        var delayed = obj.AddComponent<KBehaviour>();
        world.Host.Frames(2);
        var calls = new List<string>();

        delayed.CallDelay(2, () => calls.Add("first"));
        // Due a frame earlier than the first call, but refused because one is already pending. It
        // is logged as an error and dropped, not queued, so the first frame brings nothing.
        delayed.CallDelay(1, () => calls.Add("second"));
        world.Host.Frame();
        Assert.Empty(calls);
        world.Host.Frame();
        Assert.Equal(["first"], calls);
        Assert.Equal([KBehaviour.c_CallDelayRunningMessage], world.Log.Errors);

        delayed.CallDelay(1, () => calls.Add("stopped"));
        // Switching the object off stops the pending call before it runs, and nothing resets the
        // running flag of a plain KBehaviour. Later calls are then refused even after
        // reactivation. The culling client differs: it clears the flag itself.
        obj.SetActive(false);
        obj.SetActive(true);
        delayed.CallDelay(1, () => calls.Add("dropped"));
        world.Host.Frames(3);
        Assert.Equal(["first"], calls);
        Assert.True(delayed.mIsRoutineRuning);
        // One error for "second" and one for "dropped". The stopped call vanishes without a
        // message.
        Assert.Equal(2, world.Log.Errors.Count());
    }

    [Fact]
    public void DisabledForTest_NeverRegistersAndComplainsOutsideTestMode()
    {
        using var world = new CullingScene();
        var (client, events) = CullingScene.Client("Crate", new Vector3(0f, 0f, 3f), c => c.m_DisableAllForTest = true);
        world.Host.Frames(3);

        Assert.False(client.mInit);
        Assert.Equal(-1, client.mIndexCulling);
        // The message begins with the object's name, which tells the reader of the log where the
        // switch was left on.
        Assert.Contains("Crate" + KCullingClientBase.c_DisableAllForTestMessage, world.Log.Errors);
        Assert.Empty(events);
    }

    [Fact]
    public void DisabledClients_IgnoreReportsAndDestroyedOnesLeaveTheirHooks()
    {
        using var world = new CullingScene();
        var (client, events) = CullingScene.Client("Crate", new Vector3(0f, 0f, 3f));
        world.Host.Frames(2);
        var index = client.mIndexCulling;
        events.Clear();

        client.Enabled = false;
        // Band 3 would normally switch the crate off. A disabled client raises nothing and does
        // not even take in the band, so it stays at 0.
        world.Manager.ExecuteEvent(index, 3, false);
        Assert.Empty(events);
        Assert.Equal(0, client.mCurrentDistance);

        EngineObject.Destroy(client.SceneObject);
        world.Host.Frame();
        // Both callback tables are keyed by the index and must let go of it, since a later client
        // may be given the same slot.
        Assert.False(world.Manager.m_OnVisibleDic!.ContainsKey(index));
        Assert.False(world.Manager.m_OnOverDistanceDic!.ContainsKey(index));
        // No assertion follows: a report for a freed index just has to pass without throwing.
        world.Manager.ExecuteEvent(index, 3, false);
    }

    [Fact]
    public void NotRender_HidesTheMeshRendererOrElseTheSpriteRenderer()
    {
        using var world = new CullingScene();
        var withMesh = new SceneObject("Mesh");
        // The objects stay inactive until both components are on them, so the renderer is there
        // when NotRender wakes.
        withMesh.SetActive(false);
        var mesh = withMesh.AddComponent<MeshRenderer>();
        var notRender = withMesh.AddComponent<NotRender>();
        var withSprite = new SceneObject("Sprite");
        withSprite.SetActive(false);
        var sprite = withSprite.AddComponent<SpriteRenderer>();
        withSprite.AddComponent<NotRender>();

        withMesh.SetActive(true);
        withSprite.SetActive(true);

        Assert.False(mesh.Enabled);
        Assert.False(sprite.Enabled);
        // NotRender also disables itself once it has switched the renderer off.
        Assert.False(notRender.Enabled);
    }

    [Fact]
    public void TestCullingObjPool_LogsWhatThePoolMade()
    {
        using var world = new CullingScene();
        var tester = new SceneObject("Tester");
        // Away from the origin, so the position check can tell an instance placed at the tester
        // from one left at zero.
        tester.Transform.Position = new Vector3(5f, 0f, 0f);
        var test = tester.AddComponent<KTestCullingObjPool>();
        test.m_Template = Boot.Template("Box");

        test.Instantiate();
        Assert.Same(tester.Transform, test.m_Instance!.Transform.Parent);
        Assert.Equal(new Vector3(5f, 0f, 0f), test.m_Instance.Transform.Position);
        test.Destroy();

        // The order counts: one False, then two True. The filter keeps out other messages logged
        // by the world.
        Assert.Equal(["IsPooledObject AAFalse", "IsPooledObject" + "True", "IsPooledObject" + "True"], world.Log.Infos.Where(m => m.StartsWith("IsPooled", StringComparison.Ordinal)));
    }
}
