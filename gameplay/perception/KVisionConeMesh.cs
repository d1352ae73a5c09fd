using Quorvex.Engine;
using Quorvex.Engine.Physics;
using Quorvex.Engine.Rendering;
using Quorvex.Vandrel;

namespace Brisel.EnemyVision;

/// <summary>
/// An enemy's vision cone: every refresh it casts a flat fan of rays from its object, one batch for both bands,
/// draws each band as a translucent fan whose outline follows where the rays stopped, and raises
/// <see cref="mOnDetectedCharacter"/> for every ray whose first hit is on the character layer (with the far
/// flag for the far band). The fan's angles are -<see cref="minmax"/> + k x <see cref="mStep_jump"/> for as
/// long as they stay within <see cref="minmax"/>; that count sizes every per-ray array, both passes and both meshes.
/// </summary>
public class KVisionConeMesh : Behaviour
{
    public const string c_FarConeName = "FarCone";
    public const string c_ColorProperty = "_BaseColor";
    public const string c_BadAngleMessage = "KVisionConeMesh: vision_angle must be a finite number above 0; the cone casts nothing. Got ";
    public const string c_MaskMessage = "KVisionConeMesh: mCharacterLayerMask must hold exactly one layer; got 0x";
    public const string c_NoFarConeMessage = "KVisionConeMesh: two bands are on, but the cone was made with one band and has no \"FarCone\"; the far band is not drawn.";
    public const string c_NoMaterialMessage = "KVisionConeMesh: a band has no material and is hidden: ";
    public const string c_NoColorCompMessage = "KVisionConeMesh: no KSetColor_InstancedProperty on the cone; its own colour is not set.";
    public const string c_NotFiniteMessage = "KVisionConeMesh: the cone's position or rotation is not finite; it casts nothing until they are.";

    /// <summary>The smallest angular step, in degrees.</summary>
    public const float c_MinStep = 0.01f;

    /// <summary>
    /// Rays per job of a casting's batch. A cone's batch is small: waking the workers for a few dozen rays costs
    /// more than it saves, so castings of up to this many rays run on the calling thread.
    /// </summary>
    public const int c_RaysPerJob = 128;

    public enum COLOR_TYPE
    {
        NORMAL = 0,
        WARNING = 1,
        DETECED = 2,
    }

    /// <summary>The listeners of a cone's sightings: (the character's object, seen in the far band), in the order added.</summary>
    public sealed class DetectedCharacterEvent
    {
        private Action<SceneObject, bool>[] _listeners = [];

        public int ListenerCount => _listeners.Length;

        public void AddListener(Action<SceneObject, bool> listener)
        {
            ArgumentNullException.ThrowIfNull(listener);
            _listeners = [.. _listeners, listener];
        }

        public void RemoveListener(Action<SceneObject, bool> listener)
        {
            var index = Array.LastIndexOf(_listeners, listener);
            if (index >= 0)
            {
                _listeners = [.. _listeners[..index], .. _listeners[(index + 1)..]];
            }
        }

        public void RemoveAllListeners() => _listeners = [];

        public void Invoke(SceneObject character, bool far)
        {
            foreach (var listener in _listeners)
            {
                try
                {
                    listener(character, far);
                }
                catch (Exception e)
                {
                    Log.Exception(e, listener.Target as EngineObject);
                }
            }
        }
    }

    [NotAuthored]
    public KSetColor_InstancedProperty? mSetColorComp;

    /// <summary>The holder; set by it. The cone removes itself when the holder is gone.</summary>
    [NotAuthored]
    public KVisionCone? target;

    public float vision_angle = 120f;
    public float vision_range = 5f;
    public float vision_near_range = 3f;

    public LayerMask obstacle_mask = Physics.AllLayers;
    public LayerMask mCharacterLayerMask;

    [NotAuthored]
    public int mCharacterLayerIndex;

    [NotAuthored]
    public int mLayerMaskRaycast;

    /// <summary>How the rays treat triggers: ignored (they cast against <see cref="mLayerMaskRaycast"/>).</summary>
    [NotAuthored]
    public QueryTriggerInteraction mQueryParam = QueryTriggerInteraction.Ignore;

    public bool show_two_levels;

    public Material? cone_material;
    public Material? cone_far_material;

    public Color m_NormalColor = Color.White;
    public Color m_WarningColor = Color.White;
    public Color m_DetectedColor = Color.White;

    public int sort_order = 1;

    public int precision = 60;

    public float refresh_rate;

    /// <summary>
    /// On, the first refresh comes early by a share of <see cref="refresh_rate"/> picked from the cone's start
    /// position, so that cones started together do not all cast in the same frame; the cadence stays the same.
    /// </summary>
    public bool m_SpreadRefresh;

    /// <summary>Shares of a refresh that spread cones are placed on.</summary>
    public const int c_SpreadSlots = 6;

    [NotAuthored]
    public MeshRenderer? render;

    [NotAuthored]
    public Mesh? mesh;

    [NotAuthored]
    public MeshRenderer? render_far;

    [NotAuthored]
    public Mesh? mesh_far;

    [NotAuthored]
    public float timer;

    [NotAuthored]
    public float mStep_jump;

    [NotAuthored]
    public float minmax;

    [NotAuthored]
    public RaycastCommand[] m_ArrRaycast = [];

    [NotAuthored]
    public RaycastHit[] m_RaycastResults = [];

    [NotAuthored]
    public Transform mTransform = null!;

    [NotAuthored]
    public int mNumRaycast;

    [NotAuthored]
    public int mCommaRCndIndex;

    /// <summary>Cast as one batch of ray jobs; off, each ray is cast alone against the obstacles only and drawn as a debug line.</summary>
    public bool mUseJob = true;

    [NotAuthored]
    public int[] mArrHistoryStat = [];

    [NotAuthored]
    public Vector3[] mArrHistoryDir1 = [];

    [NotAuthored]
    public Vector3[] mArrHistoryDir2 = [];

    [NotAuthored]
    public Vector3[] mArrnormalizedDir = [];

    [NotAuthored]
    public Vector3[] mArrWorldDir = [];

    [NotAuthored]
    public Vector3[] mArrOrgWorldPos = [];

    /// <summary>Distance of the near band's inner edge from the origin.</summary>
    public float m_OffsetOriginPos;

    /// <summary>Scratch vertices, filled for one band and copied into its mesh, then refilled for the other.</summary>
    [NotAuthored]
    public Vector3[] mArrVertices = [];

    /// <summary>Editor debugging only.</summary>
    public bool m_DebugVertice;

    /// <summary>Editor debugging only.</summary>
    public Transform?[] mArrVerticeTransDeBug = [];

    [NotAuthored]
    public DetectedCharacterEvent mOnDetectedCharacter = new();

    private int _steps;
    private bool _ready;
    private bool _reportedNotFinite;
    private bool _reportedNoColorComp;

    public Renderer? mRenderer
    {
        get => render;
        set => render = value as MeshRenderer;
    }

    /// <summary>Rays per band: the number of angle steps.</summary>
    public int StepCount => _steps;

    protected override void Awake()
    {
        mOnDetectedCharacter = new DetectedCharacterEvent();
        mTransform = Transform;
        mSetColorComp = GetComponent<KSetColor_InstancedProperty>();
        (render, mesh) = AddBand(SceneObject, cone_material, "near");
        if (show_two_levels)
        {
            var far = new SceneObject(c_FarConeName);
            far.Transform.SetParent(mTransform, keepWorldPlacement: false);
            far.Transform.LocalPosition = Vector3.Zero;
            far.Transform.LocalRotation = Quaternion.Identity;
            far.Layer = SceneObject.Layer;
            (render_far, mesh_far) = AddBand(far, cone_far_material, "far");
        }
    }

    private (MeshRenderer, Mesh) AddBand(SceneObject owner, Material? material, string which)
    {
        var band = owner.AddComponent<MeshRenderer>();
        var bandMesh = new Mesh(owner.Name);
        bandMesh.MarkDynamic();
        band.Mesh = bandMesh;
        band.SharedMaterial = material;
        band.SortingOrder = sort_order;
        if (!material.IsAlive())
        {
            Log.Error(c_NoMaterialMessage + which, SceneObject);
            band.Enabled = false;
        }
        return (band, bandMesh);
    }

    protected override void Start()
    {
        mLayerMaskRaycast = obstacle_mask | mCharacterLayerMask;
        var characterBits = (uint)mCharacterLayerMask.Value;
        if (!System.Numerics.BitOperations.IsPow2(characterBits))
        {
            Log.Error(c_MaskMessage + characterBits.ToString("X8", System.Globalization.CultureInfo.InvariantCulture), SceneObject);
        }
        mCharacterLayerIndex = MyTool.LayerMaskToLayerIndex(mCharacterLayerMask);
        mQueryParam = QueryTriggerInteraction.Ignore;
        if (show_two_levels && mesh_far is null)
        {
            Log.Error(c_NoFarConeMessage, SceneObject);
        }
        _ready = Layout();
        SetColor(COLOR_TYPE.NORMAL);
        if (m_SpreadRefresh && refresh_rate > 0f)
        {
            timer = SpreadSlot(mTransform.Position) * refresh_rate / c_SpreadSlots;
        }
    }

    /// <summary>A slot of 0 .. <see cref="c_SpreadSlots"/> - 1 from a position on the ground, fixed for a given place.</summary>
    public static int SpreadSlot(Vector3 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Z))
        {
            return 0;
        }
        var cellX = (long)MathF.Floor(position.X * 2f);
        var cellZ = (long)MathF.Floor(position.Z * 2f);
        var mixed = unchecked((cellX * 73856093L) ^ (cellZ * 19349663L));
        return (int)(((mixed % c_SpreadSlots) + c_SpreadSlots) % c_SpreadSlots);
    }

    /// <summary>The fan's step and angles, the per-ray arrays and the band topology; false (logged) when the angle is unusable.</summary>
    private bool Layout()
    {
        if (!float.IsFinite(vision_angle) || vision_angle <= 0f)
        {
            Log.Error(c_BadAngleMessage + vision_angle.ToString(System.Globalization.CultureInfo.InvariantCulture), SceneObject);
            return false;
        }
        minmax = MathF.Round(vision_angle * 0.5f, MidpointRounding.ToEven);
        mStep_jump = StepOf(vision_angle, precision, minmax);
        _steps = CountSteps(minmax, mStep_jump);
        mNumRaycast = show_two_levels ? 2 * _steps : _steps;
        m_ArrRaycast = new RaycastCommand[mNumRaycast];
        m_RaycastResults = new RaycastHit[mNumRaycast];
        mArrHistoryStat = new int[_steps];
        mArrHistoryDir1 = new Vector3[_steps];
        mArrHistoryDir2 = new Vector3[_steps];
        mArrnormalizedDir = new Vector3[_steps];
        mArrWorldDir = new Vector3[_steps];
        mArrOrgWorldPos = new Vector3[_steps];
        mArrVertices = new Vector3[2 * _steps];
        for (var k = 0; k < _steps; k++)
        {
            mArrnormalizedDir[k] = LocalDirection(AngleOf(k, minmax, mStep_jump));
        }
        BuildTopology(mesh!, _steps);
        if (mesh_far is not null)
        {
            BuildTopology(mesh_far, _steps);
        }
        return true;
    }

    /// <summary>The angular step: angle / precision, at most the half angle, at least 0.01 degrees.</summary>
    public static float StepOf(float angle, int precision, float halfAngle)
    {
        var step = angle / precision;
        if (!(step <= halfAngle))
        {
            step = halfAngle;
        }
        return step < c_MinStep ? c_MinStep : step;
    }

    /// <summary>Angle k of the fan, in degrees.</summary>
    public static float AngleOf(int k, float halfAngle, float step) => -halfAngle + (k * step);

    /// <summary>How many angles -half + k x step stay within half.</summary>
    public static int CountSteps(float halfAngle, float step)
    {
        var count = 0;
        while (AngleOf(count, halfAngle, step) <= halfAngle)
        {
            count++;
        }
        return count;
    }

    /// <summary>The unit direction of a fan angle in the cone's space: 0 looks along +z, positive angles turn left.</summary>
    public static Vector3 LocalDirection(float angleDegrees)
    {
        var a = angleDegrees * (MathF.PI / 180f);
        return new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a));
    }

    private static void BuildTopology(Mesh band, int steps)
    {
        var vertices = new Vector3[2 * steps];
        var normals = new Vector3[2 * steps];
        Array.Fill(normals, Vector3.UnitY);
        var triangles = new int[Math.Max(0, steps - 1) * 6];
        for (var k = 1; k < steps; k++)
        {
            var t = (k - 1) * 6;
            triangles[t] = 2 * k;
            triangles[t + 1] = (2 * k) + 1;
            triangles[t + 2] = (2 * k) - 2;
            triangles[t + 3] = (2 * k) - 2;
            triangles[t + 4] = (2 * k) + 1;
            triangles[t + 5] = (2 * k) - 1;
        }
        band.SetVertices(vertices);
        band.SetNormals(normals);
        band.SetUvs(0, new Vector2[2 * steps]);
        band.Triangles = triangles;
        band.RecalculateBounds();
    }

    protected override void Update()
    {
        timer += Time.DeltaSeconds;
        if (!target.IsAlive())
        {
            Destroy(SceneObject);
            return;
        }
        if (timer > refresh_rate)
        {
            timer = 0f;
            if (_ready)
            {
                Cast();
            }
        }
    }

    /// <summary>One casting: both bands' rays in one batch, then the reports and both meshes.</summary>
    public void Cast()
    {
        var origin = mTransform.Position;
        var rotation = mTransform.Rotation;
        if (!IsFinite(origin) || !float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W))
        {
            if (!_reportedNotFinite)
            {
                _reportedNotFinite = true;
                Log.Error(c_NotFiniteMessage, SceneObject);
            }
            return;
        }
        _reportedNotFinite = false;
        var commands = m_ArrRaycast;
        var results = m_RaycastResults;
        Array.Clear(commands);
        Array.Clear(results);
        var steps = _steps;
        var nearRange = show_two_levels ? vision_near_range : vision_range;
        var mask = mUseJob ? mLayerMaskRaycast : (int)obstacle_mask;
        mCommaRCndIndex = 0;
        for (var k = 0; k < steps; k++)
        {
            var worldDir = Vector3.Transform(mArrnormalizedDir[k], rotation);
            mArrWorldDir[k] = worldDir;
            mArrOrgWorldPos[k] = origin;
            commands[mCommaRCndIndex++] = new RaycastCommand(origin, worldDir, nearRange, mask, mQueryParam);
        }
        if (show_two_levels)
        {
            for (var k = 0; k < steps; k++)
            {
                commands[mCommaRCndIndex++] = new RaycastCommand(mArrOrgWorldPos[k], mArrWorldDir[k], vision_range, mask, mQueryParam);
            }
        }
        if (mUseJob && show_two_levels && nearRange >= 0f && nearRange <= vision_range)
        {
            // A near ray is the start of its far ray: the far ray's first hit, when within the near range, is
            // the near ray's; beyond it the near ray hits nothing. Only the far rays are cast.
            RaycastBatch.RunRange(commands, results, steps, steps, c_RaysPerJob);
            for (var k = 0; k < steps; k++)
            {
                ref readonly var far = ref results[steps + k];
                if (far.Collider is not null && far.Distance <= nearRange)
                {
                    results[k] = far;
                }
            }
        }
        else if (mUseJob)
        {
            RaycastBatch.Run(commands, results, mNumRaycast, c_RaysPerJob);
        }
        else
        {
            CastSingly(commands, results);
        }
        ReadNearBand(results, nearRange, report: mUseJob);
        if (show_two_levels)
        {
            ReadFarBand(results, report: mUseJob);
        }
    }

    private void CastSingly(RaycastCommand[] commands, RaycastHit[] results)
    {
        for (var i = 0; i < mNumRaycast; i++)
        {
            ref readonly var c = ref commands[i];
            var hit = Physics.Raycast(c.Origin, c.Direction, out results[i], c.Distance, c.LayerMask, c.QueryTriggerInteraction);
            var length = hit ? results[i].Distance : c.Distance;
            DebugLines.DrawLine(c.Origin, c.Origin + (c.Direction * length), hit ? Color.Red : Color.Green);
        }
    }

    private void ReadNearBand(RaycastHit[] results, float range, bool report)
    {
        var vertices = mArrVertices;
        var directions = mArrnormalizedDir;
        var steps = _steps;
        for (var k = 0; k < steps; k++)
        {
            var hit = results[k];
            var length = range;
            if (hit.Collider is not null)
            {
                if (report && hit.Collider.SceneObject.Layer == mCharacterLayerIndex)
                {
                    OnDetectedCharacter(hit.Collider.SceneObject, false);
                }
                length = hit.Distance;
            }
            vertices[2 * k] = directions[k] * m_OffsetOriginPos;
            vertices[(2 * k) + 1] = directions[k] * length;
        }
        if (mesh.IsAlive())
        {
            mesh.SetVertices(new ReadOnlySpan<Vector3>(vertices, 0, 2 * steps));
            mesh.RecalculateBounds();
        }
    }

    private void ReadFarBand(RaycastHit[] results, bool report)
    {
        var steps = _steps;
        var near = vision_near_range;
        var stats = mArrHistoryStat;
        var inner = mArrHistoryDir1;
        var outer = mArrHistoryDir2;
        var directions = mArrnormalizedDir;
        for (var k = 0; k < steps; k++)
        {
            var hit = results[steps + k];
            // A clear far ray runs to the full range: the near band plus the far band's own length.
            var length = vision_range;
            if (hit.Collider is not null)
            {
                if (report && hit.Collider.SceneObject.Layer == mCharacterLayerIndex && hit.Distance > near)
                {
                    OnDetectedCharacter(hit.Collider.SceneObject, true);
                }
                length = hit.Distance;
            }
            stats[k] = length > near ? 1 : 0;
            inner[k] = directions[k] * near;
            outer[k] = directions[k] * MathF.Max(near, length);
        }
        var vertices = mArrVertices;
        FillFarBand(stats, inner, outer, vertices);
        if (mesh_far.IsAlive())
        {
            mesh_far.SetVertices(new ReadOnlySpan<Vector3>(vertices, 0, 2 * steps));
            mesh_far.RecalculateBounds();
        }
    }

    /// <summary>
    /// The far band's vertices from each ray's stat (1: it reaches beyond the near range), inner and outer point.
    /// Where the far band stops inside the near range the seam is closed: a stopped ray after a reaching one
    /// ends at the previous ray's inner point, and a reaching ray after two stopped ones pulls the stopped
    /// ray's vertices onto its own inner point.
    /// </summary>
    public static void FillFarBand(ReadOnlySpan<int> stat, ReadOnlySpan<Vector3> inner, ReadOnlySpan<Vector3> outer, Span<Vector3> vertices)
    {
        for (var k = 0; k < stat.Length; k++)
        {
            var outerPoint = outer[k];
            if (k == 0)
            {
                vertices[0] = inner[0];
                vertices[1] = outerPoint;
                continue;
            }
            if (stat[k] == 0 && stat[k - 1] == 1)
            {
                outerPoint = inner[k - 1];
            }
            vertices[2 * k] = inner[k];
            vertices[(2 * k) + 1] = outerPoint;
            if (stat[k] == 1 && k >= 2 && stat[k - 1] == 0 && stat[k - 2] == 0)
            {
                vertices[(2 * k) - 1] = vertices[2 * k];
                vertices[(2 * k) - 2] = vertices[2 * k];
            }
        }
    }

    /// <summary>
    /// <see cref="COLOR_TYPE.NORMAL"/> colours this cone alone; a warning or a detection also writes the colour into
    /// the shared material, and so into every cone that uses it and has no colour of its own.
    /// </summary>
    public void SetColor(COLOR_TYPE type)
    {
        var color = type switch
        {
            COLOR_TYPE.WARNING => m_WarningColor,
            COLOR_TYPE.DETECED => m_DetectedColor,
            _ => m_NormalColor,
        };
        if (mSetColorComp.IsAlive())
        {
            mSetColorComp.SetColor(c_ColorProperty, color);
        }
        else if (!_reportedNoColorComp)
        {
            _reportedNoColorComp = true;
            Log.Error(c_NoColorCompMessage, SceneObject);
        }
        if (type != COLOR_TYPE.NORMAL)
        {
            SetColor(color);
        }
    }

    /// <summary>Writes the colour into "_BaseColor" of the near band's shared material.</summary>
    public void SetColor(Color color)
    {
        var material = mRenderer?.SharedMaterial;
        if (material.IsAlive())
        {
            material.SetColor(c_ColorProperty, color);
        }
    }

    public void OnDetectedCharacter(SceneObject character, bool far) => mOnDetectedCharacter.Invoke(character, far);

    protected override void OnDestroy()
    {
        _ready = false;
        m_ArrRaycast = [];
        m_RaycastResults = [];
        mArrVertices = [];
        mOnDetectedCharacter.RemoveAllListeners();
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
