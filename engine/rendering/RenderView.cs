namespace Quorvex.Engine.Rendering;

/// <summary>
/// Everything a backend needs to draw one camera: where it draws, how it clears, the camera's placement and
/// projection, the lights, and the draw items in the order to draw them (opaque front to back, then
/// transparent by sorting order and from far to near). Made by <see cref="RenderSystem"/>, reused every frame.
/// </summary>
public sealed class RenderView
{
    public const int MaxDirectionalLights = 4;
    public const int MaxPointLights = 8;

    private DrawItem[] _opaque = new DrawItem[256];
    private DrawItem[] _transparent = new DrawItem[64];

    public Camera Camera = null!;

    /// <summary>Null draws to the screen.</summary>
    public RenderTexture? Target;

    /// <summary>Size of what is drawn into (the screen or the target), in pixels.</summary>
    public int TargetWidth;
    public int TargetHeight;

    /// <summary>Viewport in pixels of the target, origin bottom left.</summary>
    public int ViewportX;
    public int ViewportY;
    public int ViewportWidth;
    public int ViewportHeight;

    /// <summary>Debug lines to draw over the scene (screen cameras only), or null.</summary>
    public DebugLines? DebugLines;

    public CameraClearFlags ClearFlags;
    public Color BackgroundColor;

    /// <summary>The sky drawn behind everything when <see cref="ClearFlags"/> is <see cref="CameraClearFlags.Sky"/>.</summary>
    public Material? Sky;
    public Color SkyTop;
    public Color SkyHorizon;
    public Color SkyBottom;

    public Vector3 Position;
    public Quaternion Rotation;
    public bool Orthographic;
    public float FieldOfViewDegrees;
    public float OrthographicSize;
    public float NearClip;
    public float FarClip;
    public float Aspect;

    public Color AmbientColor;
    public bool Fog;
    public Color FogColor;
    public float FogStart;
    public float FogEnd;

    /// <summary>Directional lights: direction the light travels (world, unit) and colour times intensity.</summary>
    public readonly Vector3[] DirectionalDirections = new Vector3[MaxDirectionalLights];
    public readonly Color[] DirectionalColors = new Color[MaxDirectionalLights];
    public int DirectionalCount;

    public readonly Vector3[] PointPositions = new Vector3[MaxPointLights];
    public readonly Color[] PointColors = new Color[MaxPointLights];
    public readonly float[] PointRanges = new float[MaxPointLights];
    public int PointCount;

    public int OpaqueCount { get; private set; }
    public int TransparentCount { get; private set; }

    /// <summary>The opaque items in draw order (sorted on the first read after they were added).</summary>
    public ReadOnlySpan<DrawItem> Opaque
    {
        get
        {
            SortIfNeeded();
            return _opaque.AsSpan(0, OpaqueCount);
        }
    }

    /// <summary>The transparent items in draw order (sorted on the first read after they were added).</summary>
    public ReadOnlySpan<DrawItem> Transparent
    {
        get
        {
            SortIfNeeded();
            return _transparent.AsSpan(0, TransparentCount);
        }
    }

    // Sorting waits for a reader: a backend that draws nothing never pays for it.
    private bool _unsorted;

    private void SortIfNeeded()
    {
        if (_unsorted)
        {
            _unsorted = false;
            Sort();
        }
    }

    public void Add(in DrawItem item)
    {
        _unsorted = true;
        if (item.Queue >= BuiltInShader.TransparentQueueStart)
        {
            if (TransparentCount == _transparent.Length)
            {
                Array.Resize(ref _transparent, TransparentCount * 2);
            }
            _transparent[TransparentCount++] = item;
        }
        else
        {
            if (OpaqueCount == _opaque.Length)
            {
                Array.Resize(ref _opaque, OpaqueCount * 2);
            }
            _opaque[OpaqueCount++] = item;
        }
    }

    internal void Clear()
    {
        // Drop references so that destroyed meshes and materials are not kept alive by the view.
        Array.Clear(_opaque, 0, OpaqueCount);
        Array.Clear(_transparent, 0, TransparentCount);
        OpaqueCount = 0;
        TransparentCount = 0;
        _unsorted = false;
        DirectionalCount = 0;
        PointCount = 0;
        Sky = null;
        Target = null;
    }

    private ulong[] _keys = new ulong[256];
    private int[] _order = new int[256];
    private DrawItem[] _sorted = new DrawItem[256];

    /// <summary>
    /// Opaque: by queue, then near to far. Transparent: by sorting order, then queue, then far to near.
    /// Sorted through 64-bit keys (no comparer objects, nothing allocated once the buffers have grown).
    /// </summary>
    private void Sort()
    {
        for (var i = 0; i < OpaqueCount; i++)
        {
            ref readonly var item = ref _opaque[i];
            KeysFor(OpaqueCount)[i] = ((ulong)(uint)Math.Clamp(item.Queue, 0, 0xFFFF) << 32) | OrderedBits(item.Distance);
        }
        SortBy(ref _opaque, OpaqueCount);
        for (var i = 0; i < TransparentCount; i++)
        {
            ref readonly var item = ref _transparent[i];
            var order = (ulong)(uint)(Math.Clamp(item.SortingOrder, short.MinValue, short.MaxValue) - short.MinValue);
            var queue = (ulong)(uint)Math.Clamp(item.Queue, 0, 0xFFFF);
            KeysFor(TransparentCount)[i] = (order << 48) | (queue << 32) | (uint)~OrderedBits(item.Distance);
        }
        SortBy(ref _transparent, TransparentCount);
    }

    private ulong[] KeysFor(int count)
    {
        if (_keys.Length < count)
        {
            var size = Math.Max(count, _keys.Length * 2);
            _keys = new ulong[size];
            _order = new int[size];
            _sorted = new DrawItem[size];
        }
        return _keys;
    }

    private void SortBy(ref DrawItem[] items, int count)
    {
        if (count < 2)
        {
            return;
        }
        for (var i = 0; i < count; i++)
        {
            _order[i] = i;
        }
        Array.Sort(_keys, _order, 0, count);
        if (_sorted.Length < items.Length)
        {
            _sorted = new DrawItem[items.Length];
        }
        for (var i = 0; i < count; i++)
        {
            _sorted[i] = items[_order[i]];
        }
        Array.Clear(items, 0, count);
        (items, _sorted) = (_sorted, items);
    }

    /// <summary>A float's bits turned so that unsigned order matches numeric order.</summary>
    private static uint OrderedBits(float value)
    {
        var bits = (uint)BitConverter.SingleToInt32Bits(value);
        return (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
    }
}
