using System.Runtime.CompilerServices;
using Quorvex.Engine.Input;
using Quorvex.Engine.Rendering;

namespace Quorvex.Engine.UI;

/// <summary>
/// Runs the UI each frame. After <see cref="FramePhase.LateUpdate"/> (order <see cref="LayoutOrder"/>): root
/// canvases take the screen size (or their camera's viewport) and scale, rectangles follow their fields,
/// changed layouts are rebuilt. In <see cref="FramePhase.Render"/> (order <see cref="RenderOrder.Canvases"/>):
/// canvases build one <see cref="OverlayDrawList"/> in sorting order and hand it to the render backend; what
/// was drawn is also what the pointer hits in the next frame's event dispatch. Made by the first UI
/// component that wakes.
/// <para>A settled screen costs one poll a frame: the layout step compares each active rectangle's fields and
/// each UI component's inputs with the last poll, and counts the changes that come through code (placements,
/// parents, children, enabling). When nothing changed, nothing is placed and the last draw list is handed to
/// the backend again. Moved or resized rectangles are placed again with what is below them; a change of
/// structure (a parent, children, an object shown or hidden, a component enabled) walks the whole tree. Any
/// change draws the list afresh. Fields written after the layout step show from the next frame's poll.</para>
/// </summary>
public sealed class UISystem : EngineSystem
{
    /// <summary>Order of the placement and layout step in <see cref="FramePhase.LateUpdate"/>, after behaviours.</summary>
    public const int LayoutOrder = 1000;

    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _roots = [];
    private readonly List<RectTransform> _layoutQueue = [];
    private readonly List<RectTransform> _layoutBatch = [];
    private readonly List<RectTransform> _rebuilt = [];
    private readonly List<RectTransform> _changedRects = [];
    private readonly List<DrawUnit> _units = [];
    private readonly OverlayDrawList _drawList = new();
    private HitEntry[] _hits = new HitEntry[256];
    private OverlayDrawList.Vertex[] _scratchVertices = new OverlayDrawList.Vertex[256];
    private int[] _scratchIndices = new int[384];
    private int _sequence;
    private bool _fullLayoutPending;
    private bool _reportedMissingCamera;

    // Changes that reach the UI through code, compared and never summed: every change (placements, parents,
    // children, enabling), and of those the ones that change what the poll must visit.
    private static long s_changes;
    private static long s_structureChanges;
    private long _structureSeen = -1;
    private long _drawChangesSeen = -1;
    private long _stampsSeen = -1;
    private Vector2 _screenSeen;
    private bool _drawDirty = true;
    private bool _pollLayout;
    private bool _pollDraw;
    private int _drawPass;

    // What the poll visits, flattened from the trees after every layout: each rectangle (or plain transform)
    // with the UI components on it that have inputs to poll.
    private PollEntry[] _pollEntries = new PollEntry[256];
    private int _pollEntryCount;
    private UIBehaviour[] _pollBehaviours = new UIBehaviour[256];
    private PollKind[] _pollKinds = new PollKind[256];
    private int _pollBehaviourCount;
    private bool _pollListStale = true;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, PollKind> s_pollKinds = new();

    // The unit being drawn.
    private bool _throughCamera;
    private Matrix4x4 _worldToClip;
    private Rect _pixelRect;
    private float _pixelsPerWorldUnit;

    private enum UnitGroup
    {
        World,
        Camera,
        Overlay,
    }

    private struct DrawUnit
    {
        public Canvas Canvas;
        public Camera? Camera;
        public float Alpha;
        public bool Blocks;
        public UnitGroup Group;
        public float CameraDepth;
        public bool Nested;
        public int Order;
        public int Sequence;

        // What the camera showed when the unit was drawn.
        public Matrix4x4 WorldToClip;
        public Rect PixelRect;
    }

    /// <summary>What a component's poll asks of it.</summary>
    [Flags]
    private enum PollKind
    {
        None = 0,

        /// <summary>It has layout inputs.</summary>
        Layout = 1,

        /// <summary>Its layout inputs are inputs of its mesh too: polled even where no layout reads them.</summary>
        LayoutDrawn = 2,

        /// <summary>It has inputs of the picture or of hits.</summary>
        Draw = 4,

        /// <summary>It is a graphic, whose mesh may be outdated.</summary>
        Graphic = 8,
    }

    private struct PollEntry
    {
        public Transform Node;
        public RectTransform? Rect;
        public int FirstBehaviour;
        public int BehaviourCount;

        // False while an enabled UI component on the object would report its deactivation.
        public bool WatchActive;
    }

    internal struct HitEntry
    {
        public Graphic Graphic;
        public Vector2 P0;
        public Vector2 P1;
        public Vector2 P2;
        public Vector2 P3;
        public bool HasClip;
        public Rect Clip;
    }

    /// <summary>The UI system of the running engine, if one has been made.</summary>
    public static UISystem? Current => Engine.CurrentOrNull?.FindSystem<UISystem>();

    /// <summary>The screen size used by the last layout step, in pixels.</summary>
    public Vector2 ScreenSize { get; private set; }

    /// <summary>What the canvases drew last (kept until the next draw).</summary>
    public OverlayDrawList DrawList => _drawList;

    /// <summary>Enabled canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal int HitCount { get; private set; }

    /// <summary>Rectangles (and plain transforms among them) under the enabled root canvases, as of the last layout.</summary>
    public int ObjectCount => _pollEntryCount;

    /// <summary>Times the draw list was built; a settled screen hands the last one to the backend again.</summary>
    public int DrawListBuilds { get; private set; }

    /// <summary>Records a change that reaches the UI through code (a placement moved); the next draw is made afresh.</summary>
    internal static void NoteChange() => Interlocked.Increment(ref s_changes);

    /// <summary>Records a change of what the UI is made of (a parent, children, a component enabled); the next frame lays out again.</summary>
    internal static void NoteStructureChange()
    {
        Interlocked.Increment(ref s_structureChanges);
        Interlocked.Increment(ref s_changes);
    }

    internal List<Toggle> Toggles { get; } = [];

    internal static UISystem? Ensure() => Engine.CurrentOrNull?.GetSystem<UISystem>();

    protected override void OnAttached(FrameSchedule schedule)
    {
        Engine.GetSystem<InputSystem>();
        Engine.GetSystem<EventSystem>();
        schedule.Add(FramePhase.LateUpdate, LayoutOrder, LayoutStep);
        schedule.Add(FramePhase.Render, RenderOrder.Canvases, Draw);
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            canvas.RegistrationSequence = ++_sequence;
            _canvases.Add(canvas);
            _fullLayoutPending = true;
            NoteStructureChange();
        }
        // Place what is below at once, so components waking after the canvas read placements that match
        // their fields (layouts follow at the frame's layout step).
        var rt = canvas.RectTransform;
        rt.ForceUpdateRectTransforms();
        var size = rt.Size;
        WalkChildren(rt, rt.RectFromSize(size), size, mark: false, full: false);
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _pollListStale = true;
        NoteStructureChange();
    }

    internal void QueueLayout(RectTransform root)
    {
        if (!root.LayoutQueued)
        {
            root.LayoutQueued = true;
            _layoutQueue.Add(root);
        }
    }

    /// <summary>
    /// Brings queued layouts up to date for a control that needs them before the frame's layout step (a
    /// scroll view measuring its content). Changes only the step notices (a text grown longer) wait for it.
    /// </summary>
    internal void RunQueuedLayouts()
    {
        if (_layoutQueue.Count > 0)
        {
            UpdateLayout();
        }
    }

    /// <summary>The frame's layout step: polls the trees, and lays out only when something changed.</summary>
    private void LayoutStep()
    {
        UpdateRoots();
        // A change of structure means a layout anyway, and the poll list (which may hold objects being
        // destroyed) is made again after it.
        var structural = _pollListStale || Interlocked.Read(ref s_structureChanges) != _structureSeen;
        var layout = structural || _fullLayoutPending || _layoutQueue.Count > 0 || ScreenSize != _screenSeen;
        if (!structural)
        {
            Poll();
            layout |= _pollLayout;
            _drawDirty |= _pollDraw;
        }
        if (layout)
        {
            // Moved and resized rectangles are placed with what is below them; a new structure, a shown
            // or hidden object, a new screen size or a request for a full pass walk everything.
            var layoutsRan = true;
            if (structural || _pollListStale || _fullLayoutPending || ScreenSize != _screenSeen || !TryUpdateChangedLayout(out layoutsRan))
            {
                UpdateLayout();
                layoutsRan = true;
            }
            if (structural || _pollListStale)
            {
                RebuildPollList();
                // Takes the values just laid out as the last poll's.
                Poll();
            }
            else if (layoutsRan)
            {
                // Layouts set only rectangles' fields; the rest was polled above.
                RecordPlacementFields();
            }
            _drawDirty = true;
        }
        _changedRects.Clear();
        _screenSeen = ScreenSize;
        _structureSeen = Interlocked.Read(ref s_structureChanges);
    }

    private void RecordPlacementFields()
    {
        foreach (ref readonly var entry in _pollEntries.AsSpan(0, _pollEntryCount))
        {
            if (entry.Rect is { WasActive: true } rt)
            {
                rt.FieldsChanged();
            }
        }
    }

    /// <summary>
    /// Compares every rectangle and UI component of the poll list with the last poll: sets <see cref="_pollLayout"/>
    /// for what moves, resizes, shows or hides rectangles (and queues the layouts whose inputs changed),
    /// <see cref="_pollDraw"/> for what only changes the picture.
    /// </summary>
    private void Poll()
    {
        _pollLayout = false;
        _pollDraw = false;
        var stamp = 0L;
        foreach (var root in _roots)
        {
            // A root's stamp covers its ancestors: a world-space canvas carried by a moving object.
            stamp = Math.Max(stamp, root.Transform.ChangeStamp);
        }
        var entries = _pollEntries.AsSpan(0, _pollEntryCount);
        var behaviours = _pollBehaviours;
        var kinds = _pollKinds;
        for (var i = 0; i < entries.Length; i++)
        {
            ref var entry = ref entries[i];
            var rt = entry.Rect;
            if (rt is null)
            {
                // A plain transform in the tree moves what is below it without telling the UI.
                stamp = Math.Max(stamp, entry.Node.ChangeStamp);
                continue;
            }
            var wasActive = rt.WasActive;
            if (entry.WatchActive && rt.SceneObject.ActiveInHierarchy != wasActive)
            {
                // Shown or hidden: what the poll visits changes with it.
                _pollLayout = true;
                _pollListStale = true;
            }
            if (!wasActive)
            {
                continue;
            }
            if (rt.FieldsChanged())
            {
                _pollLayout = true;
                _changedRects.Add(rt);
            }
            for (var b = entry.FirstBehaviour; b < entry.FirstBehaviour + entry.BehaviourCount; b++)
            {
                var behaviour = behaviours[b];
                var kind = kinds[b];
                if ((kind & PollKind.Layout) != 0)
                {
                    if (behaviour.LayoutInputsChanged())
                    {
                        LayoutRebuilder.MarkLayoutForRebuild(rt);
                        _pollLayout = true;
                    }
                }
                else if ((kind & PollKind.LayoutDrawn) != 0 && behaviour.LayoutInputsChanged())
                {
                    _pollDraw = true;
                }
                if ((kind & PollKind.Graphic) != 0)
                {
                    // Listed as a graphic when the list was made: its draw inputs are compared by one sealed
                    // method, called directly.
                    var graphic = Unsafe.As<Graphic>(behaviour);
                    if (graphic.DrawInputsChanged())
                    {
                        _pollDraw = true;
                    }
                    if (graphic.DrawnInPass == _drawPass && graphic.MeshOutdated())
                    {
                        _pollDraw = true;
                    }
                }
                else if ((kind & PollKind.Draw) != 0 && behaviour.DrawInputsChanged())
                {
                    _pollDraw = true;
                }
            }
        }
        if (stamp != _stampsSeen)
        {
            _stampsSeen = stamp;
            _pollDraw = true;
        }
    }

    private void RebuildPollList()
    {
        _pollEntryCount = 0;
        _pollBehaviourCount = 0;
        foreach (var root in _roots)
        {
            var rt = root.RectTransform;
            // The walk keeps children's flags; a root is active while its canvas is enabled.
            rt.WasActive = rt.SceneObject.ActiveInHierarchy;
            AddPollEntry(rt, rt);
            AddPollChildren(rt);
        }
        _pollListStale = false;
    }

    private void AddPollChildren(Transform node)
    {
        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var rt = child as RectTransform;
            if (rt is null && !child.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            AddPollEntry(child, rt);
            if (child.SceneObject.ActiveInHierarchy)
            {
                AddPollChildren(child);
            }
        }
    }

    private void AddPollEntry(Transform node, RectTransform? rt)
    {
        if (_pollEntryCount == _pollEntries.Length)
        {
            Array.Resize(ref _pollEntries, _pollEntries.Length * 2);
        }
        ref var entry = ref _pollEntries[_pollEntryCount++];
        entry.Node = node;
        entry.Rect = rt;
        entry.FirstBehaviour = _pollBehaviourCount;
        entry.BehaviourCount = 0;
        entry.WatchActive = true;
        if (rt is null || !node.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        // Layout inputs matter where a layout reads them: under a layout group, or beside a layout controller.
        var laidOut = LayoutUtility.HasLayoutGroup(rt.ParentRect) || LayoutUtility.HasLayoutController(rt);
        var components = node.SceneObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not UIBehaviour behaviour)
            {
                continue;
            }
            if (behaviour.Enabled)
            {
                // Its disabling on a deactivation is noted as a change.
                entry.WatchActive = false;
            }
            var kind = KindOf(behaviour.GetType());
            if (!laidOut)
            {
                kind &= ~PollKind.Layout;
            }
            if (kind == PollKind.None)
            {
                continue;
            }
            if (_pollBehaviourCount == _pollBehaviours.Length)
            {
                Array.Resize(ref _pollBehaviours, _pollBehaviours.Length * 2);
                Array.Resize(ref _pollKinds, _pollBehaviours.Length);
            }
            _pollKinds[_pollBehaviourCount] = kind;
            _pollBehaviours[_pollBehaviourCount++] = behaviour;
            entry.BehaviourCount++;
        }
    }

    /// <summary>What components of the type have to poll (buttons, say, have nothing of their own).</summary>
    private static PollKind KindOf(Type type) => s_pollKinds.GetOrAdd(type, static t =>
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        var kind = PollKind.None;
        if (t.GetMethod(nameof(UIBehaviour.LayoutInputsChanged), flags)!.DeclaringType != typeof(UIBehaviour))
        {
            kind |= typeof(Label).IsAssignableFrom(t) ? PollKind.Layout | PollKind.LayoutDrawn : PollKind.Layout;
        }
        if (t.GetMethod(nameof(UIBehaviour.DrawInputsChanged), flags)!.DeclaringType != typeof(UIBehaviour))
        {
            kind |= PollKind.Draw;
        }
        if (typeof(Graphic).IsAssignableFrom(t))
        {
            kind |= PollKind.Graphic;
        }
        return kind;
    });

    /// <summary>Places every rectangle by its fields and rebuilds the layouts that changed.</summary>
    internal void UpdateLayout()
    {
        UpdateRoots();
        var full = _fullLayoutPending;
        _fullLayoutPending = false;
        foreach (var root in _roots)
        {
            Walk(root.RectTransform, mark: true, full);
        }
        FinishLayout();
    }

    /// <summary>
    /// Lays out only around what the poll found changed: the moved or resized rectangles and what is below
    /// them are placed again, then the queued layouts run (<paramref name="layoutsRan"/>). False when a
    /// change needs the whole walk.
    /// </summary>
    private bool TryUpdateChangedLayout(out bool layoutsRan)
    {
        layoutsRan = false;
        foreach (var rt in _changedRects)
        {
            if (!rt.IsAlive() || !rt.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            if (rt.ParentRect is not { } parent)
            {
                // A root, or under a plain transform: the whole walk places it.
                return false;
            }
            var parentSize = parent.LastSize;
            var size = rt.SizeIn(parentSize);
            rt.ApplyPlacement(parent.RectFromSize(parentSize));
            Visit(rt, size, mark: true, full: false);
            WalkChildren(rt, rt.RectFromSize(size), size, mark: true, full: false);
        }
        layoutsRan = FinishLayout();
        return true;
    }

    /// <summary>Runs the queued layouts and places what they moved; true when any ran.</summary>
    private bool FinishLayout()
    {
        if (!RunLayoutQueue())
        {
            return false;
        }
        // Only what the layouts moved needs placing again: the subtrees of the roots they rebuilt.
        foreach (var rebuilt in _rebuilt)
        {
            if (rebuilt.IsAlive() && rebuilt.SceneObject.ActiveInHierarchy)
            {
                rebuilt.ForceUpdateRectTransforms();
                var size = rebuilt.Size;
                Visit(rebuilt, size, mark: false, full: false);
                WalkChildren(rebuilt, rebuilt.RectFromSize(size), size, mark: false, full: false);
            }
        }
        return true;
    }

    private void UpdateRoots()
    {
        ScreenSize = ReadScreenSize();
        _roots.Clear();
        foreach (var canvas in _canvases)
        {
            if (canvas.IsAlive() && canvas.IsRootCanvas)
            {
                _roots.Add(canvas);
                if (canvas.RenderMode != RenderMode.WorldSpace)
                {
                    PlaceScreenRoot(canvas);
                }
            }
        }
    }

    private Vector2 ReadScreenSize()
    {
        var backend = Engine.Backends.Get<IRenderBackend>();
        return backend is not null
            ? new Vector2(backend.ScreenWidth, backend.ScreenHeight)
            : new Vector2(Engine.Project.WindowWidth, Engine.Project.WindowHeight);
    }

    /// <summary>Places a root overlay canvas over the screen, or a screen-space camera one before its camera.</summary>
    internal void PlaceScreenRoot(Canvas canvas)
    {
        if (canvas.PlacementCamera is { } camera)
        {
            PlaceCameraRoot(canvas, camera);
        }
        else
        {
            PlaceOverlayRoot(canvas);
        }
    }

    /// <summary>
    /// Sizes a root screen-space camera canvas to its camera's viewport (in canvas units) and stands it at
    /// the plane distance in front of the camera, facing it, scaled so that it fills the viewport.
    /// </summary>
    private static void PlaceCameraRoot(Canvas canvas, Camera camera)
    {
        var pixels = camera.PixelRect;
        var viewport = new Vector2(MathF.Max(pixels.Width, 1f), MathF.Max(pixels.Height, 1f));
        var scaler = canvas.SceneObject.GetComponent<CanvasScaler>();
        var scale = scaler is not null && scaler.Enabled ? scaler.ComputeScale(viewport) : canvas.ScaleFactor;
        if (!(scale > 0f) || float.IsInfinity(scale))
        {
            scale = 1f;
        }
        canvas.ScaleFactor = scale;
        var distance = PlaneDistance(canvas, camera);
        var worldPerPixel = ViewHeightAt(camera, distance) / viewport.Y;
        var rt = canvas.RectTransform;
        if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero)
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.Zero;
        }
        rt.SizeDelta = viewport / scale;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        var cameraTransform = camera.Transform;
        var position = cameraTransform.Position + (cameraTransform.Forward * distance);
        var rotation = cameraTransform.Rotation;
        var worldScale = worldPerPixel * scale;
        if (rt.Position != position)
        {
            rt.Position = position;
        }
        if (rt.Rotation != rotation)
        {
            rt.Rotation = rotation;
        }
        var parentScale = rt.Parent?.LossyScale ?? Vector3.One;
        var local = new Vector3(worldScale / NonZero(parentScale.X), worldScale / NonZero(parentScale.Y), worldScale / NonZero(parentScale.Z));
        if (rt.LocalScale != local)
        {
            rt.LocalScale = local;
        }
        rt.AnchoredPosition = new Vector2(rt.LocalPosition.X, rt.LocalPosition.Y);
    }

    /// <summary>The plane distance of a screen-space camera canvas, kept in front of the camera's near plane.</summary>
    internal static float PlaneDistance(Canvas canvas, Camera camera)
        => float.IsFinite(canvas.PlaneDistance) ? MathF.Max(canvas.PlaneDistance, MathF.Max(camera.NearClipPlane, 1e-3f)) : 100f;

    /// <summary>The height in world units that the camera's view spans at <paramref name="distance"/> in front of it.</summary>
    private static float ViewHeightAt(Camera camera, float distance)
        => camera.Orthographic
            ? 2f * MathF.Max(camera.OrthographicSize, 1e-5f)
            : 2f * distance * MathF.Tan(Math.Clamp(camera.FieldOfView, 0.01f, 179f) * MathF.PI / 360f);

    /// <summary>Sizes, scales and places a root overlay canvas to cover the screen.</summary>
    internal void PlaceOverlayRoot(Canvas canvas)
    {
        if (ScreenSize == Vector2.Zero)
        {
            ScreenSize = ReadScreenSize();
        }
        var scaler = canvas.SceneObject.GetComponent<CanvasScaler>();
        var scale = scaler is not null && scaler.Enabled ? scaler.ComputeScale(ScreenSize) : canvas.ScaleFactor;
        if (!(scale > 0f) || float.IsInfinity(scale))
        {
            scale = 1f;
        }
        canvas.ScaleFactor = scale;
        var rt = canvas.RectTransform;
        var size = ScreenSize / scale;
        var centre = ScreenSize * 0.5f;
        if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero)
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.Zero;
        }
        rt.SizeDelta = size;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.Parent is null)
        {
            if (rt.LocalPosition != new Vector3(centre, 0f))
            {
                rt.LocalPosition = new Vector3(centre, 0f);
            }
            if (rt.LocalRotation != Quaternion.Identity)
            {
                rt.LocalRotation = Quaternion.Identity;
            }
            if (rt.LocalScale != new Vector3(scale))
            {
                rt.LocalScale = new Vector3(scale);
            }
        }
        else
        {
            // An overlay canvas covers the screen wherever it hangs in the hierarchy.
            if (rt.Position != new Vector3(centre, 0f))
            {
                rt.Position = new Vector3(centre, 0f);
            }
            rt.Rotation = Quaternion.Identity;
            var parentScale = rt.Parent.LossyScale;
            var local = new Vector3(scale / NonZero(parentScale.X), scale / NonZero(parentScale.Y), scale / NonZero(parentScale.Z));
            if (rt.LocalScale != local)
            {
                rt.LocalScale = local;
            }
        }
        rt.AnchoredPosition = new Vector2(rt.LocalPosition.X, rt.LocalPosition.Y);
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-12f ? 1f : v;

    /// <summary>
    /// Applies placements down the tree and, when marking, queues layouts whose inputs changed: a child
    /// shown or hidden, a rectangle resized, a component's layout inputs changed.
    /// </summary>
    private void Walk(RectTransform root, bool mark, bool full)
    {
        if (root.Parent is not RectTransform && root.SceneObject.GetComponent<Canvas>() is { RenderMode: RenderMode.WorldSpace })
        {
            root.ApplyPlacement(default);
        }
        var size = root.Size;
        Visit(root, size, mark, full);
        WalkChildren(root, root.RectFromSize(size), size, mark, full);
    }

    private void WalkChildren(Transform node, Rect rect, Vector2 size, bool mark, bool full)
    {
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var active = child.SceneObject.ActiveInHierarchy;
            if (child is not RectTransform rt)
            {
                if (active)
                {
                    WalkChildren(child, default, Vector2.Zero, mark, full);
                }
                continue;
            }
            if (active != rt.WasActive)
            {
                rt.WasActive = active;
                if (mark)
                {
                    LayoutRebuilder.MarkLayoutForRebuild(rt);
                }
            }
            if (!active)
            {
                continue;
            }
            var childSize = rt.SizeIn(size);
            rt.ApplyPlacement(rect);
            Visit(rt, childSize, mark, full);
            WalkChildren(rt, rt.RectFromSize(childSize), childSize, mark, full);
        }
    }

    private static void Visit(RectTransform rt, Vector2 size, bool mark, bool full)
    {
        var changed = size != rt.LastSize;
        rt.LastSize = size;
        if (!mark)
        {
            return;
        }
        var components = rt.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIBehaviour behaviour && behaviour.LayoutInputsChanged())
            {
                changed = true;
            }
        }
        if (changed || (full && LayoutUtility.HasLayoutController(rt)))
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }

    private bool RunLayoutQueue()
    {
        _rebuilt.Clear();
        var ran = false;
        for (var pass = 0; pass < 4 && _layoutQueue.Count > 0; pass++)
        {
            _layoutBatch.Clear();
            _layoutBatch.AddRange(_layoutQueue);
            _layoutQueue.Clear();
            foreach (var rt in _layoutBatch)
            {
                rt.LayoutQueued = false;
            }
            // Outer layouts first, so inner roots see their final rectangles.
            for (var i = 1; i < _layoutBatch.Count; i++)
            {
                var item = _layoutBatch[i];
                var depth = Depth(item);
                var j = i - 1;
                while (j >= 0 && Depth(_layoutBatch[j]) > depth)
                {
                    _layoutBatch[j + 1] = _layoutBatch[j];
                    j--;
                }
                _layoutBatch[j + 1] = item;
            }
            foreach (var rt in _layoutBatch)
            {
                if (rt.IsAlive() && rt.SceneObject.ActiveInHierarchy)
                {
                    LayoutRebuilder.Rebuild(rt);
                    _rebuilt.Add(rt);
                    ran = true;
                }
            }
        }
        return ran;
    }

    private static int Depth(Transform t)
    {
        var depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            depth++;
        }
        return depth;
    }

    private void Draw()
    {
        if (_drawDirty || Interlocked.Read(ref s_changes) != _drawChangesSeen || CamerasMoved())
        {
            _drawList.Clear();
            HitCount = 0;
            _drawPass++;
            DrawListBuilds++;
            BuildUnits();
            for (var i = 0; i < _units.Count; i++)
            {
                DrawUnitNow(i);
            }
            _drawDirty = false;
            _drawChangesSeen = Interlocked.Read(ref s_changes);
        }
        Engine.Backends.Get<IRenderBackend>()?.DrawOverlay(_drawList);
    }

    /// <summary>Whether a camera that a canvas was drawn through moved, turned or changed its view since.</summary>
    private bool CamerasMoved()
    {
        foreach (var unit in _units)
        {
            if (unit.Group == UnitGroup.Overlay)
            {
                continue;
            }
            var camera = unit.Canvas.IsAlive() ? unit.Canvas.ResolveCamera() : null;
            if (!ReferenceEquals(camera, unit.Camera))
            {
                return true;
            }
            if (camera is not null && (camera.PixelRect != unit.PixelRect || WorldToClip(camera) != unit.WorldToClip))
            {
                return true;
            }
        }
        return false;
    }

    private static Matrix4x4 WorldToClip(Camera camera) => camera.WorldToCameraMatrix * camera.ProjectionMatrix;

    private void BuildUnits()
    {
        _units.Clear();
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsAlive() || !canvas.IsActiveAndEnabled)
            {
                continue;
            }
            var root = canvas.RootCanvas;
            var camera = root.RenderMode == RenderMode.ScreenSpaceOverlay ? null : root.ResolveCamera();
            var group = root.RenderMode switch
            {
                RenderMode.WorldSpace => UnitGroup.World,
                RenderMode.ScreenSpaceCamera when camera is not null => UnitGroup.Camera,
                _ => UnitGroup.Overlay,
            };
            var unit = new DrawUnit
            {
                Canvas = canvas,
                Camera = group == UnitGroup.Overlay ? null : camera,
                Alpha = 1f,
                Blocks = true,
                Group = group,
                CameraDepth = group == UnitGroup.Camera ? camera!.Depth : 0f,
                Order = canvas.SortingOrder,
                Sequence = canvas.RegistrationSequence,
            };
            if (ReferenceEquals(root, canvas))
            {
                _units.Add(unit);
                continue;
            }
            if (!canvas.OverrideSorting || IsHiddenByCanvasAbove(canvas))
            {
                continue;
            }
            CanvasGroup.Inherited(canvas.Transform, out unit.Alpha, out unit.Blocks);
            unit.Nested = true;
            _units.Add(unit);
        }
        // Insertion sort: stable, no allocation, and the list is short and mostly ordered.
        for (var i = 1; i < _units.Count; i++)
        {
            var item = _units[i];
            var j = i - 1;
            while (j >= 0 && Compare(_units[j], item) > 0)
            {
                _units[j + 1] = _units[j];
                j--;
            }
            _units[j + 1] = item;
        }
    }

    private static int Compare(in DrawUnit a, in DrawUnit b)
    {
        if (a.Group != b.Group)
        {
            return a.Group.CompareTo(b.Group);
        }
        if (a.CameraDepth != b.CameraDepth)
        {
            return a.CameraDepth.CompareTo(b.CameraDepth);
        }
        if (a.Order != b.Order)
        {
            return a.Order.CompareTo(b.Order);
        }
        if (a.Nested != b.Nested)
        {
            return a.Nested ? 1 : -1;
        }
        return a.Sequence.CompareTo(b.Sequence);
    }

    private static bool IsHiddenByCanvasAbove(Canvas canvas)
    {
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
        {
            var above = t.SceneObject.GetComponent<Canvas>();
            if (above is not null && !above.Enabled)
            {
                return true;
            }
        }
        return false;
    }

    private void DrawUnitNow(int index)
    {
        var unit = _units[index];
        _throughCamera = unit.Group != UnitGroup.Overlay;
        _pixelsPerWorldUnit = 0f;
        var hasClip = false;
        var clip = default(Rect);
        if (_throughCamera)
        {
            var camera = unit.Camera;
            if (camera is null)
            {
                if (!_reportedMissingCamera)
                {
                    _reportedMissingCamera = true;
                    Log.Error($"World-space canvas '{unit.Canvas.SceneObject.Name}' has no camera to draw through; it is not drawn.", unit.Canvas);
                }
                return;
            }
            _worldToClip = WorldToClip(camera);
            _pixelRect = camera.PixelRect;
            unit.WorldToClip = _worldToClip;
            unit.PixelRect = _pixelRect;
            _units[index] = unit;
            if (unit.Group == UnitGroup.Camera)
            {
                // Drawn inside the camera's viewport only, text and sprites at the viewport's pixel size.
                hasClip = true;
                clip = _pixelRect;
                _pixelsPerWorldUnit = _pixelRect.Height / ViewHeightAt(camera, PlaneDistance(unit.Canvas.RootCanvas, camera));
            }
        }
        DrawNode(unit.Canvas.Transform, unit.Alpha, unit.Blocks, hasClip, clip, isUnitRoot: true);
    }

    private void DrawNode(Transform node, float alpha, bool blocks, bool hasClip, Rect clip, bool isUnitRoot)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        Graphic? graphic = null;
        Mask? mask = null;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas canvas when !isUnitRoot:
                    if (!canvas.Enabled || canvas.OverrideSorting)
                    {
                        // Hidden, or drawn in its own place in the order.
                        return;
                    }
                    break;
                case CanvasGroup group when group.IsActiveAndEnabled:
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                    blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
                    break;
                case Graphic g when graphic is null && g.IsActiveAndEnabled:
                    graphic = g;
                    break;
                case Mask m when mask is null && m.IsActiveAndEnabled:
                    mask = m;
                    break;
            }
        }
        if (graphic is not null)
        {
            DrawGraphic(graphic, alpha, blocks, hasClip, clip, visible: mask is null || mask.ShowMaskGraphic);
        }
        if (mask is not null && node is RectTransform maskRect && ScreenBounds(maskRect, out var bounds))
        {
            clip = hasClip ? Intersect(clip, bounds) : bounds;
            hasClip = true;
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawNode(children[i], alpha, blocks, hasClip, clip, isUnitRoot: false);
        }
    }

    private void DrawGraphic(Graphic graphic, float alpha, bool blocks, bool hasClip, Rect clip, bool visible)
    {
        if (graphic.Transform is not RectTransform rt)
        {
            return;
        }
        if (graphic is MaskableGraphic { Maskable: false })
        {
            hasClip = false;
        }
        var matrix = rt.LocalToWorldMatrix;
        var r = rt.Rect;
        if (!ToScreen(matrix, new Vector2(r.XMin, r.YMin), out var p0)
            || !ToScreen(matrix, new Vector2(r.XMin, r.YMax), out var p1)
            || !ToScreen(matrix, new Vector2(r.XMax, r.YMax), out var p2)
            || !ToScreen(matrix, new Vector2(r.XMax, r.YMin), out var p3))
        {
            return;
        }
        if (hasClip)
        {
            // Wholly clipped away by a mask: neither drawn nor hit.
            var min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
            var max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
            if (max.X <= clip.XMin || min.X >= clip.XMax || max.Y <= clip.YMin || min.Y >= clip.YMax)
            {
                return;
            }
        }
        var tint = graphic.TintColor;
        var multiplier = new Color(tint.R, tint.G, tint.B, tint.A * graphic.FadeAlpha * alpha);
        if (visible && multiplier.A > 0f && graphic.Color.A > 0f)
        {
            var pixelsPerUnit = !_throughCamera
                ? MathF.Sqrt((matrix.M11 * matrix.M11) + (matrix.M12 * matrix.M12))
                : _pixelsPerWorldUnit > 0f
                    ? MathF.Sqrt((matrix.M11 * matrix.M11) + (matrix.M12 * matrix.M12) + (matrix.M13 * matrix.M13)) * _pixelsPerWorldUnit
                    : 1f;
            var mesh = graphic.GetMesh(pixelsPerUnit > 1e-6f ? pixelsPerUnit : 1f);
            graphic.DrawnInPass = _drawPass;
            if (mesh.CurrentIndexCount > 0)
            {
                EmitMesh(graphic, mesh, matrix, multiplier, hasClip, clip);
            }
        }
        if (graphic.RaycastTarget && blocks)
        {
            if (HitCount == _hits.Length)
            {
                Array.Resize(ref _hits, _hits.Length * 2);
            }
            _hits[HitCount++] = new HitEntry { Graphic = graphic, P0 = p0, P1 = p1, P2 = p2, P3 = p3, HasClip = hasClip, Clip = clip };
        }
    }

    private void EmitMesh(Graphic graphic, VertexHelper mesh, in Matrix4x4 matrix, Color multiplier, bool hasClip, Rect clip)
    {
        var vertices = mesh.Vertices;
        if (_scratchVertices.Length < vertices.Length)
        {
            Array.Resize(ref _scratchVertices, Math.Max(vertices.Length, _scratchVertices.Length * 2));
        }
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            if (!ToScreen(matrix, v.Position, out var screen))
            {
                return;
            }
            _scratchVertices[i] = new OverlayDrawList.Vertex { Position = screen, Uv = v.Uv, Color = v.Color * multiplier };
        }
        var segments = mesh.Segments;
        var indices = mesh.Indices;
        Rect? clipRect = hasClip ? clip : null;
        for (var s = 0; s < segments.Length; s++)
        {
            var segment = segments[s];
            if (segment.IndexCount == 0)
            {
                continue;
            }
            var endVertex = s + 1 < segments.Length ? segments[s + 1].FirstVertex : vertices.Length;
            var texture = segment.UsesMainTexture ? graphic.MainTexture : segment.Texture;
            var segmentIndices = indices.Slice(segment.FirstIndex, segment.IndexCount);
            if (segment.FirstVertex != 0)
            {
                if (_scratchIndices.Length < segmentIndices.Length)
                {
                    Array.Resize(ref _scratchIndices, Math.Max(segmentIndices.Length, _scratchIndices.Length * 2));
                }
                for (var i = 0; i < segmentIndices.Length; i++)
                {
                    _scratchIndices[i] = segmentIndices[i] - segment.FirstVertex;
                }
                segmentIndices = _scratchIndices.AsSpan(0, segment.IndexCount);
            }
            _drawList.AddTriangles(texture, clipRect, _scratchVertices.AsSpan(segment.FirstVertex, endVertex - segment.FirstVertex), segmentIndices);
        }
    }

    private bool ToScreen(in Matrix4x4 matrix, Vector2 local, out Vector2 screen)
    {
        var world = Vector3.Transform(new Vector3(local, 0f), matrix);
        if (!_throughCamera)
        {
            screen = new Vector2(world.X, world.Y);
            return true;
        }
        var clip = Vector4.Transform(new Vector4(world, 1f), _worldToClip);
        if (clip.W <= 1e-6f)
        {
            // Behind the camera.
            screen = default;
            return false;
        }
        screen = new Vector2(
            _pixelRect.X + (((clip.X / clip.W) + 1f) * 0.5f * _pixelRect.Width),
            _pixelRect.Y + (((clip.Y / clip.W) + 1f) * 0.5f * _pixelRect.Height));
        return true;
    }

    private bool ScreenBounds(RectTransform rt, out Rect bounds)
    {
        var r = rt.Rect;
        var m = rt.LocalToWorldMatrix;
        bounds = default;
        if (!ToScreen(m, new Vector2(r.XMin, r.YMin), out var a)
            || !ToScreen(m, new Vector2(r.XMin, r.YMax), out var b)
            || !ToScreen(m, new Vector2(r.XMax, r.YMax), out var c)
            || !ToScreen(m, new Vector2(r.XMax, r.YMin), out var d))
        {
            return false;
        }
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        bounds = Rect.FromMinMax(min, max);
        return true;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>The topmost graphic the pointer hits at <paramref name="screen"/>, in what was drawn last.</summary>
    internal Graphic? HitTest(Vector2 screen)
    {
        for (var i = HitCount - 1; i >= 0; i--)
        {
            ref var hit = ref _hits[i];
            if (hit.HasClip && !hit.Clip.Contains(screen))
            {
                continue;
            }
            if (!InQuad(screen, hit.P0, hit.P1, hit.P2, hit.P3))
            {
                continue;
            }
            var graphic = hit.Graphic;
            if (graphic.IsAlive() && graphic.IsActiveAndEnabled && graphic.RaycastTarget)
            {
                return graphic;
            }
        }
        return null;
    }

    private static bool InQuad(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        if (MathF.Abs(Cross(c - a, d - b)) < 1e-6f)
        {
            // A rectangle of no area is hit nowhere.
            return false;
        }
        var c0 = Cross(b - a, p - a);
        var c1 = Cross(c - b, p - b);
        var c2 = Cross(d - c, p - c);
        var c3 = Cross(a - d, p - d);
        var negative = c0 < 0f || c1 < 0f || c2 < 0f || c3 < 0f;
        var positive = c0 > 0f || c1 > 0f || c2 > 0f || c3 > 0f;
        return !(negative && positive);
    }

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);
}
