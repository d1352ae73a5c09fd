namespace Quorvex.Engine.Rendering;

/// <summary>
/// Base of everything a camera draws. Enabled renderers on active objects are drawn by every camera whose
/// culling mask has their layer and whose view their bounds touch. Materials are shared data assets;
/// <see cref="Material"/> gives this renderer a private copy on first use, and a property block overrides
/// values for this renderer alone.
/// </summary>
public abstract class Renderer : Behaviour
{
    /// <summary>One material per sub-mesh; a sub-mesh past the end uses the last one.</summary>
    public Material?[] SharedMaterials = [];

    /// <summary>Among transparent draws, lower orders draw first (further back).</summary>
    public int SortingOrder;

    internal int RegistryIndex = -1;
    internal Outline? ActiveOutline;

    private MaterialPropertyBlock? _block;
    private bool[]? _instanced;
    private bool _reportedMissingMaterial;

    /// <summary>The first shared material.</summary>
    public Material? SharedMaterial
    {
        get => SharedMaterials.Length > 0 ? SharedMaterials[0] : null;
        set
        {
            if (SharedMaterials.Length == 0)
            {
                SharedMaterials = [value];
            }
            else
            {
                SharedMaterials[0] = value;
            }
            MarkSlotShared(0);
        }
    }

    /// <summary>This renderer's own copy of the first material, made on first use; setting it assigns the material as is.</summary>
    public Material? Material
    {
        get => InstanceOf(0);
        set
        {
            SharedMaterial = value;
            EnsureInstanceFlags();
            _instanced![0] = true;
        }
    }

    /// <summary>This renderer's own copies of all its materials.</summary>
    public Material?[] Materials
    {
        get
        {
            for (var i = 0; i < SharedMaterials.Length; i++)
            {
                InstanceOf(i);
            }
            return SharedMaterials;
        }
    }

    /// <summary>Replaces the materials (the array is taken as given).</summary>
    public void SetSharedMaterials(Material?[] materials)
    {
        SharedMaterials = materials ?? [];
        _instanced = null;
    }

    /// <summary>World-space bounds as last computed for drawing.</summary>
    public Bounds Bounds
    {
        get
        {
            TryGetWorldBounds(out var bounds);
            return bounds;
        }
    }

    /// <summary>Copies the block's values into this renderer's own block; null clears it.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty)
        {
            _block?.Clear();
            return;
        }
        _block ??= new MaterialPropertyBlock();
        block.CopyTo(_block);
    }

    /// <summary>Fills <paramref name="destination"/> with this renderer's block values (empty when it has none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (_block is null)
        {
            destination.Clear();
            return;
        }
        _block.CopyTo(destination);
    }

    public bool HasPropertyBlock => _block is not null && !_block.IsEmpty;

    internal MaterialPropertyBlock? Block => _block;

    /// <summary>World bounds used for culling; false when there is nothing to draw.</summary>
    internal abstract bool TryGetWorldBounds(out Bounds bounds);

    /// <summary>Adds this renderer's draws for one camera.</summary>
    internal abstract void Collect(RenderView view, in CameraFrame camera);

    /// <summary>Advances per-frame state (particles, trails) once a frame before any camera draws.</summary>
    internal virtual void Simulate(float deltaSeconds)
    {
    }

    internal virtual bool NeedsSimulation => false;

    /// <summary>The material for a sub-mesh, or the placeholder (with an error logged once) when there is none.</summary>
    internal Material MaterialForSlot(int slot)
    {
        var materials = SharedMaterials;
        var material = materials.Length == 0 ? null : materials[Math.Min(slot, materials.Length - 1)];
        if (material.IsAlive())
        {
            return material;
        }
        var fallback = DefaultMaterial;
        if (fallback is not null)
        {
            return fallback;
        }
        if (!_reportedMissingMaterial)
        {
            _reportedMissingMaterial = true;
            Log.Error($"Renderer on '{SceneObject.Path}' has no material; it is drawn in magenta.", this);
        }
        return Material.Placeholder;
    }

    /// <summary>What draws when no material is set (sprites, lines and particles have one); null makes it an error.</summary>
    internal virtual Material? DefaultMaterial => null;

    internal void FillItem(ref DrawItem item, Material material, in CameraFrame camera, Vector3 center)
    {
        item.Material = material;
        item.Shader = material.ResolvedShader;
        item.Color = material.ResolveColor(0, _block);
        item.Texture = material.ResolveTexture(_block);
        item.Queue = material.Queue;
        item.SortingOrder = SortingOrder;
        item.DoubleSided |= material.DoubleSided;
        item.Distance = camera.DistanceTo(center);
        item.Renderer = this;
        var outline = ActiveOutline;
        if (outline is not null && outline.IsActiveAndEnabled)
        {
            item.Outline = true;
            item.OutlineColor = outline.Color;
            item.OutlineWidthPixels = outline.WidthPixels;
        }
    }

    protected internal override void OnEnable() => Engine.Current.GetSystem<RenderSystem>().Register(this);

    protected internal override void OnDisable() => Engine.CurrentOrNull?.FindSystem<RenderSystem>()?.Unregister(this);

    private Material? InstanceOf(int slot)
    {
        if (slot >= SharedMaterials.Length)
        {
            return null;
        }
        var shared = SharedMaterials[slot];
        if (!shared.IsAlive())
        {
            return null;
        }
        EnsureInstanceFlags();
        if (!_instanced![slot])
        {
            var copy = Instantiate(shared);
            copy.Name = shared.Name + " (Instance)";
            SharedMaterials[slot] = copy;
            _instanced[slot] = true;
            return copy;
        }
        return shared;
    }

    private void EnsureInstanceFlags()
    {
        if (_instanced is null || _instanced.Length != SharedMaterials.Length)
        {
            var flags = new bool[SharedMaterials.Length];
            if (_instanced is not null)
            {
                Array.Copy(_instanced, flags, Math.Min(flags.Length, _instanced.Length));
            }
            _instanced = flags;
        }
    }

    private void MarkSlotShared(int slot)
    {
        EnsureInstanceFlags();
        _instanced![slot] = false;
    }

    /// <summary>Bounds of a local box under a transform (the box of its eight corners).</summary>
    internal static Bounds TransformBounds(Bounds local, in Matrix4x4 m)
    {
        var center = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        var extents = new Vector3(
            (MathF.Abs(m.M11) * e.X) + (MathF.Abs(m.M21) * e.Y) + (MathF.Abs(m.M31) * e.Z),
            (MathF.Abs(m.M12) * e.X) + (MathF.Abs(m.M22) * e.Y) + (MathF.Abs(m.M32) * e.Z),
            (MathF.Abs(m.M13) * e.X) + (MathF.Abs(m.M23) * e.Y) + (MathF.Abs(m.M33) * e.Z));
        return new Bounds { Center = center, Extents = extents };
    }
}
