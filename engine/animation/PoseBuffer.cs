/*
 * Collects sampled curve values and turns them into one write per transform property. Clips are
 * bound first, which gives each pair of transform and property a slot shared by all clips that
 * animate it. Each frame then runs BeginFrame, and for every layer BeginLayer, Add per curve and
 * EndLayer, and finally Apply. Layers must come in order, because EndLayer blends over the result
 * the earlier ones left in the same slot.
 */
namespace Quorvex.Engine.Animation;

/// <summary>
/// The transform properties one animator drives, with their rest values (read when bound) and the
/// accumulators that blend clips within a layer and layers over each other. A layer's blend of weight
/// below 1 is completed with the rest value, so a property fades back to rest when the clips that animate
/// it fade out; properties that no clip of the frame animates are not written at all.
/// </summary>
internal sealed class PoseBuffer
{
    private readonly Dictionary<(Transform, TransformProperty), int> _index = [];
    /// <summary>
    /// These arrays run in parallel: one index means the same slot in each, and only the first
    /// _count entries are in use. They must grow together.
    /// </summary>
    private Transform[] _targets = new Transform[8];
    private TransformProperty[] _properties = new TransformProperty[8];
    private Vector4[] _rest = new Vector4[8];
    private Vector4[] _layerSum = new Vector4[8];
    private float[] _layerWeight = new float[8];
    private Vector4[] _result = new Vector4[8];
    private bool[] _touched = new bool[8];
    private bool[] _touchedBefore = new bool[8];
    private int _count;

    public int Count => _count;

    /// <summary>
    /// Slot numbers start again from 0, so maps returned by BindClip before this call no longer
    /// apply and clips must be bound again.
    /// </summary>
    public void Clear()
    {
        _index.Clear();
        Array.Clear(_targets);
        _count = 0;
    }

    /// <summary>Target index per curve of the clip (-1 where its path finds no object), warning once per missing path.</summary>
    public int[] BindClip(Transform root, AnimationClip clip, EngineObject owner)
    {
        var compiled = clip.Compiled;
        var map = new int[compiled.Curves.Length];
        for (var i = 0; i < map.Length; i++)
        {
            var curve = compiled.Curves[i];
            var target = curve.Path.Length == 0 ? root : root.Find(curve.Path);
            if (target is null)
            {
                map[i] = -1;
                Log.Warning($"Animation clip '{clip.Name}': no object at path '{curve.Path}' below '{root.SceneObject.Path}'; its {curve.Property} curve is ignored.", owner);
                continue;
            }
            map[i] = TargetIndex(target, curve.Property);
        }
        return map;
    }

    private int TargetIndex(Transform target, TransformProperty property)
    {
        if (_index.TryGetValue((target, property), out var index))
        {
            return index;
        }
        if (_count == _targets.Length)
        {
            var size = _count * 2;
            Array.Resize(ref _targets, size);
            Array.Resize(ref _properties, size);
            Array.Resize(ref _rest, size);
            Array.Resize(ref _layerSum, size);
            Array.Resize(ref _layerWeight, size);
            Array.Resize(ref _result, size);
            Array.Resize(ref _touched, size);
            Array.Resize(ref _touchedBefore, size);
        }
        index = _count++;
        _targets[index] = target;
        _properties[index] = property;
        // The rest value is whatever the transform holds when its slot is first made; later
        // bindings of the same property reuse it.
        _rest[index] = Read(target, property);
        _index[(target, property)] = index;
        return index;
    }

    /// <summary>
    /// Remembers which slots were animated last frame, so that Apply can tell when one has just
    /// been released.
    /// </summary>
    public void BeginFrame()
    {
        Array.Copy(_touched, _touchedBefore, _count);
        Array.Clear(_touched, 0, _count);
    }

    public void BeginLayer()
    {
        Array.Clear(_layerSum, 0, _count);
        Array.Clear(_layerWeight, 0, _count);
    }

    /// <summary>
    /// The target must be a real slot: the -1 that BindClip gives for a missing path has to be
    /// skipped by the caller.
    /// </summary>
    public void Add(int target, Vector4 value, float weight)
    {
        if (_properties[target] == TransformProperty.LocalRotation)
        {
            // Rotations are summed by component, so opposite signs of nearly the same rotation
            // would cancel out. The first value aligns with rest, later ones with the running sum.
            var reference = _layerWeight[target] > 0f ? _layerSum[target] : _rest[target];
            if (Vector4.Dot(reference, value) < 0f)
            {
                value = -value;
            }
        }
        _layerSum[target] += value * weight;
        _layerWeight[target] += weight;
    }

    /// <summary>
    /// Example for a position with rest 2: one clip adds 4 at weight 0.25, so the sum is 1 and the
    /// missing 0.75 adds 1.5, giving 2.5. With a layer weight of 0.5 and nothing below, the result
    /// is halfway from 2 to 2.5, or 2.25.
    /// </summary>
    public void EndLayer(float layerWeight)
    {
        if (layerWeight <= 0f)
        {
            // A layer without weight leaves results and touched flags as they were, so it does not
            // count as animating anything.
            return;
        }
        layerWeight = MathF.Min(layerWeight, 1f);
        for (var i = 0; i < _count; i++)
        {
            var weight = _layerWeight[i];
            if (weight <= 0f)
            {
                continue;
            }
            var rotation = _properties[i] == TransformProperty.LocalRotation;
            var value = _layerSum[i];
            if (weight < 1f)
            {
                var rest = _rest[i];
                if (rotation && Vector4.Dot(rest, value) < 0f)
                {
                    rest = -rest;
                }
                value += rest * (1f - weight);
            }
            else if (weight > 1f)
            {
                value /= weight;
            }
            // The first layer to touch a slot blends over rest, later ones over the result so far.
            var below = _touched[i] ? _result[i] : _rest[i];
            if (rotation)
            {
                value = Vector4.Normalize(value);
                var q = layerWeight >= 1f
                    ? CompiledCurve.AsQuaternion(value)
                    : Quaternion.Slerp(CompiledCurve.AsQuaternion(below), CompiledCurve.AsQuaternion(value), layerWeight);
                _result[i] = new Vector4(q.X, q.Y, q.Z, q.W);
            }
            else
            {
                _result[i] = layerWeight >= 1f ? value : Vector4.Lerp(below, value, layerWeight);
            }
            _touched[i] = true;
        }
    }

    /// <summary>Writes every property that a clip animated this frame, and the rest value of those just released.</summary>
    public void Apply()
    {
        for (var i = 0; i < _count; i++)
        {
            // A slot released this frame gets its rest value once; from the next frame on it is
            // left alone, so other code can move the transform freely.
            if (!_touched[i] && !_touchedBefore[i])
            {
                continue;
            }
            var target = _targets[i];
            // A bound object may have been destroyed since; its slot remains but is not written.
            if (!target.IsAlive())
            {
                continue;
            }
            var v = _touched[i] ? _result[i] : _rest[i];
            switch (_properties[i])
            {
                case TransformProperty.LocalPosition:
                    target.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                    break;
                case TransformProperty.LocalRotation:
                    target.LocalRotation = CompiledCurve.AsQuaternion(v);
                    break;
                default:
                    target.LocalScale = new Vector3(v.X, v.Y, v.Z);
                    break;
            }
        }
    }

    /// <summary>
    /// Packs the property the same way Apply unpacks it, with anything but position and rotation
    /// taken as scale; a new property needs a case in both.
    /// </summary>
    private static Vector4 Read(Transform target, TransformProperty property) => property switch
    {
        TransformProperty.LocalPosition => new Vector4(target.LocalPosition, 0f),
        TransformProperty.LocalRotation => new Vector4(target.LocalRotation.X, target.LocalRotation.Y, target.LocalRotation.Z, target.LocalRotation.W),
        _ => new Vector4(target.LocalScale, 0f),
    };
}
