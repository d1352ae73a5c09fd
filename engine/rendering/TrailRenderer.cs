/*
 * Stores the trail as a ring buffer of world positions and the times they were added. Each
 * Simulate advances the clock, drops expired points, may push the object's position, then gathers
 * head and points into the ribbon and computes its bounds. TryGetWorldBounds reports those bounds,
 * and Collect turns the same ribbon into a mesh facing the given camera. Changes to width, colour
 * or position therefore show only after the next Simulate.
 */
namespace Quorvex.Engine.Rendering;

/// <summary>
/// A camera-facing strip behind a moving object: a point is added whenever the object has moved
/// <see cref="MinVertexDistance"/> since the last one, and each point lives <see cref="Time"/> seconds of game
/// time. Width and colour run from the head (the object, t = 0) to the oldest point (t = 1).
/// </summary>
public sealed class TrailRenderer : Renderer
{
    /// <summary>Seconds a point lives.</summary>
    public float Time = 5f;

    public float MinVertexDistance = 0.1f;
    public float StartWidth = 0.2f;
    public float EndWidth = 0f;
    public float WidthMultiplier = 1f;
    public Gradient ColorGradient = new();

    /// <summary>While false, no points are added (the existing ones still fade).</summary>
    public bool Emitting = true;

    private static Material? s_defaultMaterial;
    private readonly RibbonBuilder _ribbon = new("Trail");
    /// <summary>
    /// Ring buffer shared with _times, always of equal length: _first is the oldest entry, and the
    /// _count entries from there wrap around the end.
    /// </summary>
    private Vector3[] _points = new Vector3[32];
    private double[] _times = new double[32];
    private int _first;
    private int _count;
    /// <summary>
    /// Sum of the simulated steps; point ages are measured against it, so they stand still when
    /// Simulate is not called.
    /// </summary>
    private double _now;

    /// <summary>Points currently held (the moving head not included).</summary>
    public int PositionCount => _count;

    /// <summary>
    /// Index 0 is the oldest point and PositionCount - 1 the newest; only that range is valid.
    /// </summary>
    public Vector3 GetPosition(int index) => _points[(_first + index) % _points.Length];

    /// <summary>Removes every point.</summary>
    public void Clear()
    {
        // The ribbon is untouched here and keeps its last strip until the next Simulate.
        _first = 0;
        _count = 0;
    }

    internal override Material? DefaultMaterial => s_defaultMaterial.IsAlive() ? s_defaultMaterial : s_defaultMaterial = new Material("Transparent", "Trail");

    internal override bool NeedsSimulation => true;

    internal override void Simulate(float deltaSeconds)
    {
        _now += deltaSeconds;
        var lifetime = MathF.Max(Time, 0f);
        // Points are stored in time order, so the loop can stop at the first one still alive.
        while (_count > 0 && _now - _times[_first] > lifetime)
        {
            _first = (_first + 1) % _points.Length;
            _count--;
        }
        var head = Transform.Position;
        // Runs after expiry, so an object at rest gets a fresh point once its last one has died.
        if (Emitting && (_count == 0 || Vector3.Distance(head, _points[(_first + _count - 1) % _points.Length]) >= MinVertexDistance))
        {
            Push(head);
        }
        Gather(head);
    }

    internal override bool TryGetWorldBounds(out Bounds bounds)
    {
        bounds = _ribbon.Bounds;
        // One point has no segment to draw.
        return _ribbon.Count >= 2;
    }

    internal override void Collect(RenderView view, in CameraFrame camera)
    {
        _ribbon.Build(camera);
        // Ribbon vertices are already in world space; the object's matrix would move them twice.
        var item = new DrawItem { Mesh = _ribbon.Mesh, LocalToWorld = Matrix4x4.Identity, DoubleSided = true };
        FillItem(ref item, MaterialForSlot(0), camera, _ribbon.Bounds.Center);
        item.Outline = false;
        view.Add(item);
    }

    private void Push(Vector3 point)
    {
        // Unrolls the full ring, oldest first, into doubled arrays. With length 4 and _first 3,
        // slots 3, 0, 1, 2 become 0 to 3. The fields are replaced only after the loop, which still
        // needs the old lengths.
        if (_count == _points.Length)
        {
            var points = new Vector3[_points.Length * 2];
            var times = new double[_times.Length * 2];
            for (var i = 0; i < _count; i++)
            {
                points[i] = _points[(_first + i) % _points.Length];
                times[i] = _times[(_first + i) % _times.Length];
            }
            _points = points;
            _times = times;
            _first = 0;
        }
        var index = (_first + _count) % _points.Length;
        _points[index] = point;
        _times[index] = _now;
        _count++;
    }

    private void Gather(Vector3 head)
    {
        _ribbon.Begin();
        // The floor avoids a division by zero when Time is zero or negative.
        var lifetime = MathF.Max(Time, 1e-6f);
        var newest = _count > 0 ? (_first + _count - 1) % _points.Length : -1;
        // A point just pushed equals the head; adding both would leave coincident points without a
        // direction at the front of the strip.
        var headIsNewest = newest >= 0 && _points[newest] == head;
        if (!headIsNewest)
        {
            AddPoint(head, 0f);
        }
        // Newest to oldest, so that the strip starts at the head and t rises along it.
        for (var i = _count - 1; i >= 0; i--)
        {
            var index = (_first + i) % _points.Length;
            // Age as a share of the lifetime: 1 second of 5 gives t = 0.2.
            AddPoint(_points[index], (float)((_now - _times[index]) / lifetime));
        }
        _ribbon.ComputeBounds();
    }

    private void AddPoint(Vector3 point, float t)
    {
        t = MathX.Clamp01(t);
        // With widths 0.2 and 0 and a multiplier of 1, t = 0.5 gives 0.1.
        var width = (StartWidth + ((EndWidth - StartWidth) * t)) * WidthMultiplier;
        _ribbon.Add(point, width, ColorGradient.Evaluate(t));
    }

    /// <summary>
    /// RibbonBuilder does not destroy its mesh, so the owner does.
    /// </summary>
    protected internal override void OnDestroy() => DestroyImmediate(_ribbon.Mesh);
}
