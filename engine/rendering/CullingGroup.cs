namespace Quorvex.Engine.Rendering;

/// <summary>A sphere given to a <see cref="CullingGroup"/>.</summary>
public struct BoundingSphere
{
    public Vector3 Position;
    public float Radius;

    public BoundingSphere(Vector3 position, float radius)
    {
        Position = position;
        Radius = radius;
    }
}

/// <summary>A change of one sphere's state, reported once per frame at most.</summary>
public readonly record struct CullingGroupEvent(int Index, bool IsVisible, bool WasVisible, int CurrentDistance, int PreviousDistance)
{
    public bool HasBecomeVisible => IsVisible && !WasVisible;

    public bool HasBecomeInvisible => !IsVisible && WasVisible;
}

/// <summary>
/// Tracks a caller's array of bounding spheres against a camera: each frame, in the render phase before
/// any camera draws, it tests the first <see cref="Count"/> spheres against the target camera's view
/// (visible when a sphere touches it) and sorts them into distance bands measured from the reference
/// point to the sphere's surface (band i lies below limit i; past the last limit is band = number of
/// limits). Every sphere whose visibility or band changed is reported through <see cref="StateChanged"/>,
/// in index order. Spheres start invisible in band 0, so a sphere first seen there in view is reported and
/// one first seen there out of view is not. The array is read in place: callers move spheres by writing
/// into it. Without a target camera nothing is visible; without a reference point distances are measured
/// from the target camera. Dispose the group to stop it.
/// </summary>
public sealed class CullingGroup : IDisposable
{
    private BoundingSphere[] _spheres = [];
    private float[] _limits = [];
    private bool[] _visible = [];
    private int[] _bands = [];
    private int _count;
    private int? _requestedCount;
    private Transform? _referenceTransform;
    private Vector3? _referencePoint;
    private RenderSystem? _system;

    public CullingGroup()
    {
        _system = Engine.Current.GetSystem<RenderSystem>();
        _system.Register(this);
    }

    public Camera? TargetCamera { get; set; }

    /// <summary>Called for each change, during the render phase.</summary>
    public Action<CullingGroupEvent>? StateChanged { get; set; }

    public int Count => _count;

    public bool IsDisposed => _system is null;

    /// <summary>
    /// Uses <paramref name="spheres"/> in place (not copied). The tracked count is the one set with
    /// <see cref="SetBoundingSphereCount"/> (before or after this call), else the array's length, and never
    /// more than the array holds.
    /// </summary>
    public void SetBoundingSpheres(BoundingSphere[] spheres)
    {
        _spheres = spheres ?? [];
        EnsureState(_spheres.Length);
        ApplyCount(_requestedCount ?? _spheres.Length);
    }

    /// <summary>Tracks only the first <paramref name="count"/> spheres (clamped to the array).</summary>
    public void SetBoundingSphereCount(int count)
    {
        _requestedCount = Math.Max(0, count);
        ApplyCount(_requestedCount.Value);
    }

    private void ApplyCount(int count)
    {
        var clamped = Math.Clamp(count, 0, _spheres.Length);
        // Spheres that leave the tracked range start afresh if they come back.
        for (var i = clamped; i < _count; i++)
        {
            _visible[i] = false;
            _bands[i] = 0;
        }
        _count = clamped;
    }

    /// <summary>Band limits in ascending order (copied).</summary>
    public void SetBoundingDistances(ReadOnlySpan<float> limits) => _limits = limits.ToArray();

    public void SetDistanceReferencePoint(Transform? reference)
    {
        _referenceTransform = reference;
        _referencePoint = null;
    }

    public void SetDistanceReferencePoint(Vector3 point)
    {
        _referencePoint = point;
        _referenceTransform = null;
    }

    public bool IsVisible(int index) => CheckIndex(index) && _visible[index];

    /// <summary>The band of a sphere as last evaluated.</summary>
    public int GetDistance(int index) => CheckIndex(index) ? _bands[index] : 0;

    /// <summary>Indices from <paramref name="firstIndex"/> on that are (in)visible; returns how many were written.</summary>
    public int QueryIndices(bool visible, Span<int> result, int firstIndex = 0)
        => Query(result, firstIndex, i => _visible[i] == visible);

    /// <summary>Indices from <paramref name="firstIndex"/> on in a distance band.</summary>
    public int QueryIndices(int distanceBand, Span<int> result, int firstIndex = 0)
        => Query(result, firstIndex, i => _bands[i] == distanceBand);

    public int QueryIndices(bool visible, int distanceBand, Span<int> result, int firstIndex = 0)
        => Query(result, firstIndex, i => _visible[i] == visible && _bands[i] == distanceBand);

    public void Dispose()
    {
        _system?.Unregister(this);
        _system = null;
        StateChanged = null;
    }

    /// <summary>Tests every tracked sphere and reports changes.</summary>
    internal void Evaluate()
    {
        var camera = TargetCamera.IsAlive() ? TargetCamera : null;
        var hasFrustum = camera is not null;
        var frustum = hasFrustum ? Frustum.FromMatrix(camera!.WorldToCameraMatrix * camera.ProjectionMatrix) : default;
        var reference = _referencePoint
            ?? (_referenceTransform.IsAlive() ? _referenceTransform.Position : camera?.Transform.Position ?? Vector3.Zero);
        for (var i = 0; i < _count && i < _spheres.Length; i++)
        {
            var sphere = _spheres[i];
            var visible = hasFrustum && frustum.Intersects(sphere.Position, MathF.Max(sphere.Radius, 0f));
            var distance = MathF.Max(0f, Vector3.Distance(sphere.Position, reference) - MathF.Max(sphere.Radius, 0f));
            var band = _limits.Length;
            for (var b = 0; b < _limits.Length; b++)
            {
                if (distance < _limits[b])
                {
                    band = b;
                    break;
                }
            }
            var wasVisible = _visible[i];
            var previousBand = _bands[i];
            if (visible == wasVisible && band == previousBand)
            {
                continue;
            }
            _visible[i] = visible;
            _bands[i] = band;
            var handler = StateChanged;
            if (handler is null)
            {
                continue;
            }
            try
            {
                handler(new CullingGroupEvent(i, visible, wasVisible, band, previousBand));
            }
            catch (Exception e)
            {
                Log.Exception(e, null);
            }
            if (IsDisposed)
            {
                return;
            }
        }
    }

    private int Query(Span<int> result, int firstIndex, Func<int, bool> match)
    {
        var written = 0;
        for (var i = Math.Max(0, firstIndex); i < _count && written < result.Length; i++)
        {
            if (match(i))
            {
                result[written++] = i;
            }
        }
        return written;
    }

    private bool CheckIndex(int index)
    {
        if ((uint)index < (uint)_count)
        {
            return true;
        }
        Log.Error($"Culling group: index {index} is outside the {_count} tracked spheres.");
        return false;
    }

    private void EnsureState(int length)
    {
        if (_visible.Length < length)
        {
            Array.Resize(ref _visible, length);
            Array.Resize(ref _bands, length);
        }
    }
}
