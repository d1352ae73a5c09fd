/*
 * Checks which objects receive pointer events, and in what order, as presses, moves, releases and
 * scrolls pass through the event system. A table case names a scene builder, a string of steps and
 * the events expected; the test builds the scene, runs a frame, plays the steps through Run and
 * compares the shared event list. Recorders placed on objects write entries such as "A:Down" into
 * that one list, which is how order across objects can be checked. The tests after the table cover
 * the physics raycaster, the lifetime of pointer data and button clicks, with scenes of their own.
 * The fixture must exist before a scene is built, since the builders rely on its event system.
 */
using Quorvex.Engine.Input;
using Quorvex.Engine.UI;

namespace Quorvex.Engine.Tests.UI;

public class EventRoutingTests
{
    /// <summary>A scene built for one case: the recorders write into <see cref="Events"/>.</summary>
    private sealed class Scene
    {
        /// <summary>
        /// One list serves all the recorders of a scene, so the entries show how events to
        /// different objects interleave.
        /// </summary>
        public readonly List<string> Events = [];
        public readonly Dictionary<string, EventRecorder> Recorders = [];
        public FakeWorldRaycaster? World;

        /// <summary>
        /// The kind of recorder decides where a drag goes: a plain one takes presses but no drag
        /// events, so a drag that starts on it goes to a parent that has a DragRecorder.
        /// </summary>
        public EventRecorder Record(Transform t, bool drags = false)
        {
            EventRecorder r = drags ? t.SceneObject.AddComponent<DragRecorder>() : t.SceneObject.AddComponent<EventRecorder>();
            r.Events = Events;
            Recorders[t.SceneObject.Name] = r;
            return r;
        }
    }

    /// <summary>Reports a 3D object under the pointer in the right half of the screen.</summary>
    private sealed class FakeWorldRaycaster(SceneObject target) : IPointerRaycaster
    {
        public bool Raycast(Vector2 screenPosition, out RaycastResult hit)
        {
            hit = default;
            if (screenPosition.X < 270)
            {
                return false;
            }
            hit = new RaycastResult { SceneObject = target, Distance = 5f, WorldPosition = new Vector3(0, 0, 5) };
            return true;
        }
    }

    /// <summary>
    /// The builders are stored as delegates and run inside the test, because they need the fixture
    /// to be alive. The keys are what the rows in Cases refer to, so a key must be renamed in both
    /// places.
    /// </summary>
    private static readonly Dictionary<string, Action<Scene>> s_scenes = new()
    {
        // Two overlapping images: B's canvas sorts above A's, though A's canvas came later.
        ["two canvases"] = s =>
        {
            var top = UIFixture.MakeCanvas("TopCanvas", sortingOrder: 5);
            var bottom = UIFixture.MakeCanvas("BottomCanvas", sortingOrder: 0);
            // B covers 100..300 and A covers 50..250 on both axes. The point 150,150 lies in both,
            // while 60,60 lies in A alone; the siblings scene uses the same rectangles.
            s.Record(UIFixture.Add<Image>("B", top.Transform, 100, 100, 200, 200).Transform);
            s.Record(UIFixture.Add<Image>("A", bottom.Transform, 50, 50, 200, 200).Transform);
        },
        // Siblings in one canvas: the later one draws on top.
        ["siblings"] = s =>
        {
            var canvas = UIFixture.MakeCanvas();
            s.Record(UIFixture.Add<Image>("A", canvas.Transform, 50, 50, 200, 200).Transform);
            s.Record(UIFixture.Add<Image>("B", canvas.Transform, 100, 100, 200, 200).Transform);
        },
        // B on top, but in a group that lets the pointer through.
        ["group passes through"] = s =>
        {
            var canvas = UIFixture.MakeCanvas();
            s.Record(UIFixture.Add<Image>("A", canvas.Transform, 50, 50, 200, 200).Transform);
            var group = UIFixture.Place("Group", canvas.Transform, 0, 0, 540, 960).SceneObject.AddComponent<CanvasGroup>();
            // B is still drawn over A, but a press at 150,150 goes to A because the group above B
            // does not block.
            group.BlocksRaycasts = false;
            s.Record(UIFixture.Add<Image>("B", group.Transform, 100, 100, 200, 200).Transform);
        },
        ["draggable"] = s =>
        {
            var canvas = UIFixture.MakeCanvas();
            s.Record(UIFixture.Add<Image>("A", canvas.Transform, 50, 50, 200, 200).Transform);
            s.Record(UIFixture.Add<Image>("B", canvas.Transform, 100, 100, 200, 200).Transform, drags: true);
        },
        // A plain pressable child inside a parent that drags (a button in a scroll view).
        ["press inside drag"] = s =>
        {
            var canvas = UIFixture.MakeCanvas();
            var parent = UIFixture.Add<Image>("D", canvas.Transform, 0, 0, 540, 960);
            // C covers 100..200 within D. A press at 150,150 sends Down to C and InitDrag to D.
            // Moving 20 pixels starts D's drag, which sends C its Up early, so the release ends
            // the drag and no click follows.
            s.Record(parent.Transform, drags: true);
            s.Record(UIFixture.Add<Image>("C", parent.Transform, 100, 100, 100, 100).Transform);
        },
        // The hit child has no handlers: its parent, which handles them, gets the events.
        ["bubbling"] = s =>
        {
            var canvas = UIFixture.MakeCanvas();
            var parent = UIFixture.Place("P", canvas.Transform, 0, 0, 540, 960);
            // P is placed without an image and C is not recorded, so P's entries show events that
            // were hit on C and handed up.
            s.Record(parent);
            UIFixture.Add<Image>("C", parent, 100, 100, 100, 100);
        },
        ["disabled handler"] = s =>
        {
            var canvas = UIFixture.MakeCanvas();
            // The recorder itself is disabled, not the image, so the pointer still hits A but
            // nothing may be written.
            s.Record(UIFixture.Add<Image>("A", canvas.Transform, 100, 100, 100, 100).Transform).Enabled = false;
        },
        // A button that is not interactable: the pointer still enters and leaves, presses do not arrive.
        ["not interactable"] = s =>
        {
            var canvas = UIFixture.MakeCanvas();
            var image = UIFixture.Add<Image>("A", canvas.Transform, 100, 100, 100, 100);
            // The button and the recorder share one object. Being not interactable holds presses
            // back from the recorder too, not just from the button.
            image.SceneObject.AddComponent<Button>().Interactable = false;
            s.Record(image.Transform);
        },
        // Interactable itself, but under a group that is not.
        ["group not interactable"] = s =>
        {
            var canvas = UIFixture.MakeCanvas();
            var group = UIFixture.Place("Group", canvas.Transform, 0, 0, 540, 960).SceneObject.AddComponent<CanvasGroup>();
            group.Interactable = false;
            var image = UIFixture.Add<Image>("A", group.Transform, 100, 100, 100, 100);
            image.SceneObject.AddComponent<Button>();
            s.Record(image.Transform);
        },
        // A UI image on the left; a 3D object found by a world raycaster on the right half.
        ["world fallback"] = s =>
        {
            var canvas = UIFixture.MakeCanvas();
            // A covers x 100..400 and so reaches past 270, where the world raycaster begins to
            // answer. At 350,150 both would be hit and the UI must win; at 450,600 the cube is hit
            // alone.
            s.Record(UIFixture.Add<Image>("A", canvas.Transform, 100, 100, 300, 100).Transform);
            var cube = new SceneObject("Cube");
            s.Record(cube.Transform);
            s.World = new FakeWorldRaycaster(cube);
            // The fake is not a component, so it has to be handed to the event system directly.
            EventSystem.Current!.AddRaycaster(s.World);
        },
    };

    /// <summary>
    /// Each row holds a name, a key into s_scenes, the steps, and the events in order. In "click
    /// needs the release over the target" the press at 60,60 lands on A, and the release at 500,900
    /// over nothing: A still gets Up, since it was the one pressed, but no Click. The drag rows fix
    /// the threshold between two distances: a move of 5 pixels starts no drag, while one of 15
    /// does. In "drag sequence" B is both pressed and dragged, so it gets a Click as well as
    /// EndDrag.
    /// </summary>
    public static TheoryData<string, string, string, string[]> Cases => new()
    {
        { "topmost canvas wins", "two canvases", "P 150,150; R", ["B:Enter", "B:Down", "B:Up", "B:Click"] },
        { "lower canvas outside the top one", "two canvases", "P 60,60; R", ["A:Enter", "A:Down", "A:Up", "A:Click"] },
        { "later sibling wins", "siblings", "P 150,150; R", ["B:Enter", "B:Down", "B:Up", "B:Click"] },
        { "group without blocking passes through", "group passes through", "P 150,150; R", ["A:Enter", "A:Down", "A:Up", "A:Click"] },
        {
            "click needs the release over the target", "siblings", "P 60,60; M 500,900; R",
            ["A:Enter", "A:Down", "A:Exit", "A:Up"]
        },
        {
            "leaving and coming back still clicks", "siblings", "P 60,60; M 500,900; M 60,60; R",
            ["A:Enter", "A:Down", "A:Exit", "A:Enter", "A:Up", "A:Click"]
        },
        {
            "hovering enters and exits", "siblings", "M 60,60; M 150,150; M 500,900",
            ["A:Enter", "A:Exit", "B:Enter", "B:Exit"]
        },
        {
            "drag sequence", "draggable", "P 150,150; M 165,150; M 170,150; R",
            ["B:Enter", "B:Down", "B:InitDrag", "B:BeginDrag", "B:Drag", "B:Drag", "B:Up", "B:Click", "B:EndDrag"]
        },
        {
            "small moves stay below the drag threshold", "draggable", "P 150,150; M 155,150; R",
            ["B:Enter", "B:Down", "B:InitDrag", "B:Up", "B:Click"]
        },
        {
            "a drag takes the press from the pressed child", "press inside drag", "P 150,150; M 170,150; M 300,150; R",
            ["C:Enter", "D:Enter", "C:Down", "D:InitDrag", "D:BeginDrag", "C:Up", "D:Drag", "C:Exit", "D:Drag", "D:EndDrag"]
        },
        { "bubbling to the handler", "bubbling", "P 150,150; R", ["P:Enter", "P:Down", "P:Up", "P:Click"] },
        { "scroll bubbles too", "bubbling", "M 150,150; S 0,1", ["P:Enter", "P:Scroll"] },
        { "disabled handler gets nothing", "disabled handler", "P 150,150; R; M 500,900", [] },
        { "not interactable gets no press", "not interactable", "P 150,150; R; M 500,900", ["A:Enter", "A:Exit"] },
        { "group not interactable gets no press", "group not interactable", "P 150,150; R", ["A:Enter"] },
        { "3D object when no UI is hit", "world fallback", "P 450,600; R", ["Cube:Enter", "Cube:Down", "Cube:Up", "Cube:Click"] },
        { "UI over the 3D object wins", "world fallback", "P 350,150; R", ["A:Enter", "A:Down", "A:Up", "A:Click"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void PointerSequence_ReachesTheExpectedHandlers(string name, string scene, string steps, string[] expected)
    {
        using var ui = new UIFixture();
        var s = new Scene();
        s_scenes[scene](s);
        // Lets the new objects start and be laid out before the first step; the steps expect to
        // find them in place.
        ui.Frame();

        Run(ui, steps);

        // Compared by hand so that a failure shows the case name and the full list received, which
        // is what one needs to see where the order went wrong.
        Assert.True(expected.SequenceEqual(s.Events), $"{name}: got [{string.Join(", ", s.Events)}]");
    }

    [Fact]
    public void PhysicsRaycaster_SendsEventsToTheColliderHit_WhenNoUIIsHit()
    {
        using var ui = new UIFixture();
        var s = new Scene();
        var cameraObject = new SceneObject("Camera");
        var camera = cameraObject.AddComponent<Quorvex.Engine.Rendering.Camera>();
        cameraObject.AddComponent<PhysicsRaycaster>();
        var body = new SceneObject("Body");
        body.Transform.Position = new Vector3(0, 0, 10);
        // The recorder is on the body and the collider on its child, so the events must be handed
        // up from the part that was hit.
        s.Record(body.Transform);
        var part = new SceneObject("Part");
        part.Transform.SetParent(body.Transform, keepWorldPlacement: false);
        part.AddComponent<Quorvex.Engine.Physics.BoxCollider>().Size = new Vector3(2, 2, 2);
        var canvas = UIFixture.MakeCanvas();
        s.Record(UIFixture.Add<Image>("Panel", canvas.Transform, 0, 0, 540, 100).Transform);
        // Keeps the pointer away from both the body and the panel while the scene starts, so that
        // the first Enter comes from the steps.
        ui.Input.MovePointer(new Vector2(500, 900));
        ui.Frame(2);

        Run(ui, "P 270,480; R; P 270,50; R");

        Assert.Equal(["Body:Enter", "Body:Down", "Body:Up", "Body:Click", "Body:Exit", "Panel:Enter", "Panel:Down", "Panel:Up", "Panel:Click"], s.Events);
        // The pointer was last over the panel, and a UI hit names no raycaster module.
        Assert.Null(EventSystem.Current!.CurrentHit.Module);
        ui.Input.MovePointer(new Vector2(270, 480));
        ui.Frame();
        var hit = EventSystem.Current.CurrentHit;
        // The hit names the part with the collider, even though the events went to its parent.
        Assert.Same(part, hit.SceneObject);
        // The box is 2 deep and centred at z 10, so its near face is at 9. That face looks back
        // along z, hence the normal of -1.
        Assert.Equal(9f, hit.Distance, 2);
        Assert.Equal(-1f, hit.WorldNormal.Z, 3);
    }

    [Fact]
    public void StoredPointerData_CanBeSentAgainToAnotherObject()
    {
        using var ui = new UIFixture();
        var s = new Scene();
        var canvas = UIFixture.MakeCanvas();
        var a = s.Record(UIFixture.Add<Image>("A", canvas.Transform, 100, 100, 100, 100).Transform);
        // B has no image and the pointer is never over it, so what it receives comes from the
        // direct call below.
        var b = s.Record(UIFixture.Place("B", canvas.Transform, 300, 300, 10, 10));
        ui.Frame();
        // The pointer moves away and is released after the press, so the checks below would show
        // it if later steps altered the stored press position.
        Run(ui, "P 120,130; M 400,400; R");
        var stored = a.LastDown!;
        s.Events.Clear();

        var handled = UIEvents.Execute(b.SceneObject, stored, PointerEventKind.Down);

        Assert.True(handled);
        Assert.Equal(["B:Down"], s.Events);
        Assert.Same(stored, b.LastReceived);
        Assert.Equal(new Vector2(120, 130), b.LastReceived!.PressPosition);
        // Sending the data on to B must not rewrite it: the press raycast still names A, where the
        // press took place.
        Assert.Same(a.SceneObject, stored.PointerPressRaycast.SceneObject);
    }

    [Fact]
    public void EachPress_HasItsOwnPointerData()
    {
        using var ui = new UIFixture();
        var s = new Scene();
        var canvas = UIFixture.MakeCanvas();
        var a = s.Record(UIFixture.Add<Image>("A", canvas.Transform, 100, 100, 100, 100).Transform);
        ui.Frame();
        Run(ui, "P 110,110; R");
        var first = a.LastDown!;
        Run(ui, "P 150,150; R");

        // If one data object were reused for both presses, the first reference would now read
        // 150,150 in place of 110,110.
        Assert.NotSame(first, a.LastDown);
        Assert.Equal(new Vector2(110, 110), first.PressPosition);
    }

    [Fact]
    public void Button_ClickRaisesItsEventOnce_AndNotWhenReleasedElsewhere()
    {
        using var ui = new UIFixture();
        var canvas = UIFixture.MakeCanvas();
        var button = UIFixture.Add<Image>("Button", canvas.Transform, 100, 100, 100, 50).SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Frame();

        Run(ui, "P 150,120; R");
        // The second press starts on the button but is released at 400,400, outside it. A total of
        // 1 therefore confirms both the click that counts and the one that must not.
        Run(ui, "P 150,120; M 400,400; R");

        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Plays steps separated by semicolons: "P x,y" presses, "M x,y" moves, "R" releases and "S
    /// x,y" scrolls by that amount. For example, "P 60,60; M 500,900; R" makes three steps and
    /// three frames.
    /// </summary>
    private static void Run(UIFixture ui, string steps)
    {
        foreach (var raw in steps.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = raw.Split(' ', 2);
            // A local function, so the numbers are read only by the steps that have them. "R" has
            // no second part, and reading it up front would fail.
            Vector2 Point() => new(float.Parse(parts[1].Split(',')[0]), float.Parse(parts[1].Split(',')[1]));
            switch (parts[0])
            {
                case "P":
                    ui.Input.PressPointerAt(Point());
                    break;
                case "M":
                    ui.Input.MovePointer(Point());
                    break;
                case "R":
                    ui.Input.ReleasePointer();
                    break;
                case "S":
                    ui.Input.Scroll(Point());
                    break;
                default:
                    // A mistyped step stops the test here; skipping it would leave a shorter
                    // sequence that could be taken for a routing error.
                    throw new ArgumentException($"Unknown step '{raw}'.");
            }
            // One frame per step lets the event system handle each input by itself, so a press and
            // its release are not merged into one frame.
            ui.Frame();
        }
    }
}
