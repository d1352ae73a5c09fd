/*
 * Holds the settings of a particle effect and the component that runs it. Simulate ages and moves
 * the living particles, lets Advance turn elapsed time into Emit and Spawn calls, then stores the
 * world bounds; Collect later rebuilds one quad per particle for the camera it is given. The
 * settings objects are read anew at each use, so changes take effect while the effect runs. Living
 * particles sit packed at the front of one array, and the order of random draws decides what a
 * given seed produces.
 */
namespace Quorvex.Engine.Rendering;

/// <summary>
/// Decides the space in which each particle's position and velocity are stored. Local values go
/// through the object's matrix when bounds and quads are built; World values are transformed once,
/// in Spawn.
/// </summary>
public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the object.</summary>
    Local,

    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World,
}

public enum ParticleShapeType
{
    /// <summary>From a point inside a sphere, outwards.</summary>
    Sphere,

    /// <summary>From a disc in the object's XY plane, within an angle of its +z axis.</summary>
    Cone,
}

/// <summary>Settings every particle starts with.</summary>
public sealed class ParticleMain
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration = 5f;

    public bool Looping = true;
    /// <summary>
    /// Read once, in Awake; setting it later has no effect.
    /// </summary>
    public bool PlayOnAwake = true;
    public float StartLifetimeMin = 5f;
    public float StartLifetimeMax = 5f;
    public float StartSpeedMin = 5f;
    public float StartSpeedMax = 5f;
    public float StartSizeMin = 1f;
    public float StartSizeMax = 1f;
    public MinMaxGradient StartColor = new(Color.White);

    /// <summary>Multiplies the project's gravity.</summary>
    public float GravityModifier;

    /// <summary>
    /// Stored positions are not converted when this changes, so living particles are read in the
    /// new space from then on.
    /// </summary>
    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.Local;
    /// <summary>
    /// Checked only when spawning: lowering it kills nothing, but blocks new particles until enough
    /// have died. Negative values count as 0.
    /// </summary>
    public int MaxParticles = 1000;
}

public sealed class ParticleBurst
{
    /// <summary>Seconds into each cycle.</summary>
    public float Time;

    public int Count = 30;
}

public sealed class ParticleEmission
{
    /// <summary>
    /// While false, the cycle time still runs but no emission debt builds up and bursts are not
    /// visited.
    /// </summary>
    public bool Enabled = true;

    /// <summary>Particles per second.</summary>
    public float RateOverTime = 10f;

    /// <summary>
    /// Keep these in ascending order of time, because a single cursor walks the list. With times 2
    /// and then 1, the cursor waits at the first until 2 seconds, and by then the second has
    /// usually been passed over.
    /// </summary>
    public List<ParticleBurst> Bursts = [];
}

public sealed class ParticleShape
{
    public bool Enabled = true;
    public ParticleShapeType Type = ParticleShapeType.Cone;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float Angle = 25f;

    public float Radius = 1f;
}

public sealed class ParticleColorOverLifetime
{
    public bool Enabled;
    public MinMaxGradient Color = new(new Gradient());
}

public sealed class ParticleColorBySpeed
{
    public bool Enabled;
    public MinMaxGradient Color = new(new Gradient());

    /// <summary>Speeds mapped to 0 and 1 of the gradient.</summary>
    public float RangeMin;

    public float RangeMax = 1f;
}

/// <summary>
/// Emits particles over time and in bursts, moves them with their start speed and gravity, colours them by
/// start colour, lifetime and speed, and draws them as quads facing the camera. Simulates on game time in the
/// render phase, before cameras draw. Randomness comes from the system's own seeded sequence.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public ParticleMain Main = new();
    public ParticleEmission Emission = new();
    public ParticleShape Shape = new();
    public ParticleColorOverLifetime ColorOverLifetime = new();
    public ParticleColorBySpeed ColorBySpeed = new();

    /// <summary>0 seeds from the instance id.</summary>
    public uint RandomSeed;

    private static Material? s_defaultMaterial;
    private static Texture2D? s_softDisc;

    /// <summary>
    /// Grows in Spawn and is never shrunk, so a steady effect stops allocating.
    /// </summary>
    private Particle[] _particles = [];
    /// <summary>
    /// Slots 0 to _count - 1 are alive. Slots above hold stale data, which is why clearing only
    /// needs to set this to 0.
    /// </summary>
    private int _count;
    private bool _playing;
    /// <summary>
    /// Set and cleared together with _playing: in Play, in Stop and when a cycle ends without
    /// looping.
    /// </summary>
    private bool _emitting;
    private float _cycleTime;
    /// <summary>
    /// Fraction of a particle owed from earlier steps. At 10 per second and 0.016 s steps it grows
    /// by 0.16, so the seventh step reaches 1.12, emits one and keeps 0.12.
    /// </summary>
    private float _emitDebt;
    private uint _random;
    private Bounds _bounds;
    /// <summary>
    /// Created at the first Collect, owned by this system and destroyed with it.
    /// </summary>
    private Mesh? _mesh;

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color StartColor;
        /// <summary>
        /// Drawn once at birth and kept, so a random blend between two colours stays steady through
        /// the particle's life instead of flickering.
        /// </summary>
        public float Random;
    }

    /// <summary>Emitting (between <see cref="Play"/> and <see cref="Stop"/>).</summary>
    public bool IsPlaying => _playing;

    public bool IsEmitting => _playing && _emitting;

    /// <summary>
    /// Differs from not playing: after Stop, or after a cycle that does not loop, particles may
    /// still be finishing their lives.
    /// </summary>
    public bool IsStopped => !_playing && _count == 0;

    public int ParticleCount => _count;

    /// <summary>Playing, or particles still alive.</summary>
    public bool IsAlive() => _playing || _count > 0;

    /// <summary>Starts emitting; a stopped system starts its cycle again.</summary>
    public void Play()
    {
        // Calling Play on a playing system leaves its cycle where it is. Particles left from an
        // earlier run are kept either way.
        if (!_playing)
        {
            _cycleTime = 0f;
            _emitDebt = 0f;
            _burstCursor = 0;
        }
        _playing = true;
        _emitting = true;
    }

    /// <summary>Stops emitting; living particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _emitting = false;
        if (clear)
        {
            Clear();
        }
    }

    /// <summary>Removes every living particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits particles at once, whether playing or not.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Spawn();
        }
    }

    internal override Material? DefaultMaterial
    {
        get
        {
            // Shared by every particle system, and built again if the previous material was
            // destroyed.
            if (!s_defaultMaterial.IsAlive())
            {
                s_defaultMaterial = new Material("Transparent", "Particle") { MainTexture = SoftDisc };
            }
            return s_defaultMaterial;
        }
    }

    internal override bool NeedsSimulation => true;

    protected internal override void Awake()
    {
        // The multiplication spreads neighbouring instance ids apart, so systems created one after
        // another do not start from similar states.
        _random = RandomSeed != 0 ? RandomSeed : (uint)InstanceId * 2654435761u;
        // Xorshift maps 0 to 0, so a zero state would make every draw 0.
        if (_random == 0)
        {
            _random = 1;
        }
        if (Main.PlayOnAwake)
        {
            Play();
        }
    }

    internal override void Simulate(float deltaSeconds)
    {
        var dt = MathF.Max(deltaSeconds, 0f);
        var gravity = (Engine.CurrentOrNull?.Project.Gravity ?? new Vector3(0f, -9.81f, 0f)) * Main.GravityModifier;
        if (Main.SimulationSpace == ParticleSimulationSpace.Local)
        {
            // Local particles live in the object's space: gravity is a world direction.
            gravity = Transform.InverseTransformDirection(gravity);
        }
        // The index moves on only for survivors, because a removal puts an unvisited particle into
        // the same slot.
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Removal by moving the last particle here costs the same at any count, but does
                // not keep the particles in order of age.
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
        // Emission comes after the movement loop, so new particles are first drawn at age 0, at
        // their emission point.
        if (_playing && _emitting)
        {
            Advance(dt);
        }
        ComputeBounds();
    }

    /// <summary>
    /// Returns the box stored by the last Simulate, so that has to run before cameras ask for it.
    /// </summary>
    internal override bool TryGetWorldBounds(out Bounds bounds)
    {
        bounds = _bounds;
        return _count > 0;
    }

    internal override void Collect(RenderView view, in CameraFrame camera)
    {
        var mesh = BuildQuads(camera);
        // The vertices are already in world space, so the identity matrix keeps the object's
        // transform from being applied twice.
        var item = new DrawItem { Mesh = mesh, LocalToWorld = Matrix4x4.Identity, DoubleSided = true };
        FillItem(ref item, MaterialForSlot(0), camera, _bounds.Center);
        // Set after FillItem so that this value stands, whatever that call wrote.
        item.Outline = false;
        view.Add(item);
    }

    private int _burstCursor;

    private void Advance(float dt)
    {
        // The lower limit keeps each pass of the loop moving forward when the duration is zero or
        // negative.
        var duration = MathF.Max(Main.Duration, 1e-3f);
        var remaining = dt;
        while (remaining > 0f && _playing)
        {
            // A step never crosses the end of a cycle. With a duration of 5, a cycle time of 4.9
            // and 0.3 s to spend, the first pass uses 0.1 and the second starts a new cycle with
            // 0.2.
            var step = MathF.Min(remaining, duration - _cycleTime);
            var end = _cycleTime + step;
            if (Emission.Enabled)
            {
                _emitDebt += Emission.RateOverTime * step;
                var whole = (int)_emitDebt;
                _emitDebt -= whole;
                Emit(whole);
                var bursts = Emission.Bursts;
                while (_burstCursor < bursts.Count && bursts[_burstCursor].Time <= end)
                {
                    // Bursts whose time passed while emission was disabled are skipped, not fired
                    // late. At the start of a cycle the test always passes, so a burst at time 0
                    // fires.
                    if (bursts[_burstCursor].Time >= _cycleTime || _cycleTime == 0f)
                    {
                        Emit(bursts[_burstCursor].Count);
                    }
                    _burstCursor++;
                }
            }
            _cycleTime = end;
            remaining -= step;
            if (_cycleTime >= duration)
            {
                if (Main.Looping)
                {
                    // The emission debt is left alone, so the fraction owed carries over and the
                    // rate stays even across cycles.
                    _cycleTime = 0f;
                    _burstCursor = 0;
                }
                else
                {
                    _playing = false;
                    _emitting = false;
                }
            }
        }
    }

    private void Spawn()
    {
        var max = Math.Max(0, Main.MaxParticles);
        // Particles over the limit are dropped, not queued, since Advance has already taken them
        // off the debt.
        if (_count >= max)
        {
            return;
        }
        if (_count == _particles.Length)
        {
            // Capacity goes 16, 32, 64 and so on, with the limit as its ceiling: 512 is followed
            // by 1000 at the default. The check above ensures the new size exceeds the count.
            Array.Resize(ref _particles, Math.Min(max, Math.Max(16, _particles.Length * 2)));
        }
        var (position, direction) = ShapePoint();
        var speed = Range(Main.StartSpeedMin, Main.StartSpeedMax);
        if (Main.SimulationSpace == ParticleSimulationSpace.World)
        {
            position = Transform.TransformPoint(position);
            direction = Transform.TransformDirection(direction);
        }
        // The initialisers run in written order and each consumes draws, so reordering them
        // changes what a seed produces. The start colour gets a random time as well, so a gradient
        // yields a random point of itself.
        _particles[_count++] = new Particle
        {
            Position = position,
            Velocity = direction * speed,
            Lifetime = MathF.Max(Range(Main.StartLifetimeMin, Main.StartLifetimeMax), 1e-3f),
            Size = Range(Main.StartSizeMin, Main.StartSizeMax),
            StartColor = Main.StartColor.Evaluate(Next(), Next()),
            Random = Next(),
        };
    }

    private (Vector3 Position, Vector3 Direction) ShapePoint()
    {
        if (!Shape.Enabled)
        {
            return (Vector3.Zero, Vector3.UnitZ);
        }
        if (Shape.Type == ParticleShapeType.Sphere)
        {
            var dir = RandomDirection();
            // The cube root spreads points evenly through the volume instead of crowding the
            // centre: a draw of 0.125 lands at half the radius.
            return (dir * Shape.Radius * MathF.Cbrt(Next()), dir);
        }
        var angle = 2f * MathF.PI * Next();
        // The square root spreads points evenly over the disc's area: a draw of 0.25 lands at half
        // the radius.
        var radial = MathF.Sqrt(Next());
        var (sin, cos) = MathF.SinCos(angle);
        var offset = new Vector2(cos, sin) * radial;
        // Clamped below 90 degrees, where the tangent grows without bound.
        var spread = MathF.Tan(Math.Clamp(Shape.Angle, 0f, 89f) * MathF.PI / 180f);
        // The tilt grows with distance from the centre: straight ahead in the middle, the full
        // angle at the rim. At 45 degrees and half the radius, the direction (0.5, 0, 1) leans
        // about 26.6 degrees.
        var direction = Vector3.Normalize(new Vector3(offset.X * spread, offset.Y * spread, 1f));
        return (new Vector3(offset * Shape.Radius, 0f), direction);
    }

    private Vector3 RandomDirection()
    {
        // An even draw of z gives directions spread evenly over the sphere, with no crowding at
        // the poles. For z = 0.6 the ring radius r is 0.8.
        var z = (Next() * 2f) - 1f;
        var angle = 2f * MathF.PI * Next();
        var r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        var (sin, cos) = MathF.SinCos(angle);
        return new Vector3(r * cos, r * sin, z);
    }

    private void ComputeBounds()
    {
        if (_count == 0)
        {
            _bounds = new Bounds(Transform.Position, Vector3.Zero);
            return;
        }
        var local = Main.SimulationSpace == ParticleSimulationSpace.Local;
        var matrix = local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var first = Vector3.Transform(_particles[0].Position, matrix);
        Vector3 min = first, max = first;
        var largest = 0f;
        for (var i = 0; i < _count; i++)
        {
            var p = Vector3.Transform(_particles[i].Position, matrix);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            largest = MathF.Max(largest, _particles[i].Size);
        }
        // Particle positions are quad centres. The corner of an unscaled quad lies about 0.707 of
        // its size away, which 0.75 covers at any camera angle.
        var pad = new Vector3(largest * 0.75f);
        _bounds = Bounds.FromMinMax(min - pad, max + pad);
    }

    /// <summary>
    /// Rewrites the same mesh on each call, so its quads face the camera of the latest one.
    /// </summary>
    private Mesh BuildQuads(in CameraFrame camera)
    {
        var mesh = _mesh ??= CreateMesh();
        var capacity = mesh.Vertices.Length / 4;
        if (capacity < _count)
        {
            ResizeMesh(mesh, Math.Max(_count, capacity * 2));
        }
        // Fetched after the possible resize, which replaces these arrays.
        var vertices = mesh.Vertices;
        var colors = mesh.Colors;
        var normals = mesh.Normals;
        var local = Main.SimulationSpace == ParticleSimulationSpace.Local;
        var matrix = local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var worldScale = local ? Transform.LossyScale : Vector3.One;
        // The largest axis scales both sides, so quads stay square under uneven scaling.
        var scale = MathF.Max(MathF.Abs(worldScale.X), MathF.Max(MathF.Abs(worldScale.Y), MathF.Abs(worldScale.Z)));
        var right = camera.Right;
        var up = camera.Up;
        var facing = -camera.Forward;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            var center = Vector3.Transform(p.Position, matrix);
            var half = p.Size * 0.5f * scale;
            var r = right * half;
            var u = up * half;
            var v = i * 4;
            vertices[v] = center - r - u;
            vertices[v + 1] = center - r + u;
            vertices[v + 2] = center + r + u;
            vertices[v + 3] = center + r - u;
            var color = ParticleColor(in p);
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = color;
            normals[v] = normals[v + 1] = normals[v + 2] = normals[v + 3] = facing;
        }
        // Unused quads collapse to a point and cover no pixels, so the index array can stay as it
        // is while the count changes.
        for (var i = _count * 4; i < vertices.Length; i++)
        {
            vertices[i] = Vector3.Zero;
        }
        // Takes the simulated bounds, because recalculating from the vertices would include the
        // unused ones at the origin.
        mesh.Bounds = _bounds;
        mesh.MarkChanged();
        return mesh;
    }

    private Color ParticleColor(in Particle p)
    {
        var color = p.StartColor;
        if (ColorOverLifetime.Enabled)
        {
            // The ratio stays below 1 because Simulate removes particles that reach their
            // lifetime, and Spawn keeps the lifetime above 0.
            color *= ColorOverLifetime.Color.Evaluate(p.Age / p.Lifetime, p.Random);
        }
        if (ColorBySpeed.Enabled)
        {
            var span = ColorBySpeed.RangeMax - ColorBySpeed.RangeMin;
            // With a range of 2 to 6, a speed of 3 gives 0.25. An empty range uses the gradient's
            // start instead of dividing by zero.
            var t = span != 0f ? (p.Velocity.Length() - ColorBySpeed.RangeMin) / span : 0f;
            color *= ColorBySpeed.Color.Evaluate(MathX.Clamp01(t), p.Random);
        }
        return color;
    }

    private static Mesh CreateMesh()
    {
        var mesh = new Mesh("Particles");
        mesh.MarkDynamic();
        ResizeMesh(mesh, 32);
        return mesh;
    }

    /// <summary>
    /// Builds the parts that depend only on capacity, UVs and indices, once per resize; BuildQuads
    /// fills in the rest. Previous vertex contents are discarded.
    /// </summary>
    private static void ResizeMesh(Mesh mesh, int quads)
    {
        var uv = new Vector2[quads * 4];
        var triangles = new int[quads * 6];
        for (var q = 0; q < quads; q++)
        {
            uv[q * 4] = new Vector2(0f, 0f);
            uv[(q * 4) + 1] = new Vector2(0f, 1f);
            uv[(q * 4) + 2] = new Vector2(1f, 1f);
            uv[(q * 4) + 3] = new Vector2(1f, 0f);
            var v = q * 4;
            // Corners run bottom left, top left, top right, bottom right, matching the UVs and
            // BuildQuads. Quad 1 starts at vertex 4 and writes 4, 5, 6 and 4, 6, 7.
            triangles[q * 6] = v;
            triangles[(q * 6) + 1] = v + 1;
            triangles[(q * 6) + 2] = v + 2;
            triangles[(q * 6) + 3] = v;
            triangles[(q * 6) + 4] = v + 2;
            triangles[(q * 6) + 5] = v + 3;
        }
        mesh.Vertices = new Vector3[quads * 4];
        mesh.Normals = new Vector3[quads * 4];
        mesh.Colors = new Color[quads * 4];
        mesh.Uv = uv;
        mesh.SubMeshes = [triangles];
        mesh.MarkChanged();
    }

    /// <summary>
    /// Uses one draw even when both ends are equal, so changing a range does not shift the later
    /// random values.
    /// </summary>
    private float Range(float min, float max) => min + ((max - min) * Next());

    /// <summary>Uniform in [0, 1) from the system's own xorshift sequence.</summary>
    private float Next()
    {
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        // The top 24 bits fit a float exactly, so the largest result is 16777215 / 16777216 and
        // never rounds up to 1.
        return (x >> 8) * (1f / 16777216f);
    }

    private static Texture2D SoftDisc
    {
        get
        {
            if (!s_softDisc.IsAlive())
            {
                const int size = 32;
                var texture = new Texture2D(size, size, "Particle disc");
                for (var y = 0; y < size; y++)
                {
                    for (var x = 0; x < size; x++)
                    {
                        // Distance from the texture's centre to the texel's centre, as a fraction
                        // of the radius; the corners exceed 1 and become fully transparent.
                        var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f)) / (size / 2f);
                        var a = MathX.Clamp01(1f - d);
                        // Smoothstep falloff, flat at the centre and at the rim: halfway out, a =
                        // 0.5 gives an alpha of 0.5. Only alpha varies.
                        texture.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (3f - (2f * a))));
                    }
                }
                texture.Apply();
                s_softDisc = texture;
            }
            return s_softDisc;
        }
    }

    /// <summary>
    /// Only the system's own mesh goes; the static material and disc texture stay for other
    /// systems.
    /// </summary>
    protected internal override void OnDestroy() => DestroyImmediate(_mesh);
}
