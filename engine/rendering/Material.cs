namespace Quorvex.Engine.Rendering;

/// <summary>One authored colour of a material: a property name and its value.</summary>
public sealed class MaterialColor
{
    public string Name = "";
    public Color Value = Color.White;
}

/// <summary>One authored texture of a material.</summary>
public sealed class MaterialTexture
{
    public string Name = "";
    public Texture? Value;
}

/// <summary>
/// A shader (see <see cref="BuiltInShader"/>) with colour and texture values set by property name, shared
/// by every renderer that uses it (a data asset: changes show on all of them). A renderer's
/// <c>Material</c> makes it a private copy; property blocks override values per renderer without copying.
/// An unknown shader name, or an unknown property name in the authored lists, logs an error and the
/// material draws in magenta. Setting an unknown property at run time logs an error once and changes nothing.
/// </summary>
public sealed class Material : DataAsset
{
    /// <summary>"Lit", "Unlit", "Transparent" or "Sky".</summary>
    public string Shader = "Lit";

    /// <summary>Authored colour values; applied over the shader's defaults when the material is loaded.</summary>
    public List<MaterialColor> Colors = [];

    public List<MaterialTexture> Textures = [];

    /// <summary>Draw order group; -1 takes the shader's (2000 opaque, 3000 transparent). 2500 and above draw as transparent.</summary>
    public int RenderQueue = -1;

    /// <summary>Drawn from both sides: faces seen from the back are not culled.</summary>
    public bool DoubleSided;

    private BuiltInShader? _resolved;
    private string? _resolvedFrom;
    private bool _authoredError;
    private Color[] _colors = [];
    private Texture?[] _textures = [];
    private HashSet<string>? _reportedNames;

    public Material()
    {
    }

    public Material(string shader, string? name = null)
    {
        Shader = shader;
        Name = name ?? shader;
        Resolve();
    }

    /// <summary>Grows whenever a value changes.</summary>
    public int Version { get; private set; }

    /// <summary>The shader in use; <see cref="BuiltInShader.Placeholder"/> when the shader or an authored property is unknown.</summary>
    public BuiltInShader ResolvedShader
    {
        get
        {
            EnsureResolved();
            return _authoredError ? BuiltInShader.Placeholder : _resolved!;
        }
    }

    public bool IsPlaceholder => ResolvedShader.Kind == ShaderKind.Placeholder;

    /// <summary>The render queue in effect.</summary>
    public int Queue => RenderQueue >= 0 ? RenderQueue : ResolvedShader.DefaultQueue;

    public bool IsTransparent => Queue >= BuiltInShader.TransparentQueueStart;

    /// <summary>The main colour ("_Color").</summary>
    public Color Color
    {
        get => GetColor(ShaderProperty.Color);
        set => SetColor(ShaderProperty.Color, value);
    }

    /// <summary>The main texture ("_MainTex").</summary>
    public Texture? MainTexture
    {
        get => GetTexture(ShaderProperty.MainTex);
        set => SetTexture(ShaderProperty.MainTex, value);
    }

    public bool HasProperty(string name)
    {
        EnsureResolved();
        var id = ShaderProperty.ToId(name);
        return _resolved!.ColorSlot(id) >= 0 || _resolved.TextureSlot(id) >= 0;
    }

    public void SetColor(string name, Color color) => SetColor(ShaderProperty.ToId(name), color);

    public void SetColor(int propertyId, Color color)
    {
        EnsureResolved();
        var slot = _resolved!.ColorSlot(propertyId);
        if (slot < 0)
        {
            ReportUnknown(propertyId, "colour");
            return;
        }
        _colors[slot] = color;
        Version++;
    }

    /// <summary>The colour, or transparent black (with an error logged once) when the shader has no such property.</summary>
    public Color GetColor(string name) => GetColor(ShaderProperty.ToId(name));

    public Color GetColor(int propertyId)
    {
        EnsureResolved();
        var slot = _resolved!.ColorSlot(propertyId);
        if (slot < 0)
        {
            ReportUnknown(propertyId, "colour");
            return Color.Clear;
        }
        return _colors[slot];
    }

    public void SetTexture(string name, Texture? texture) => SetTexture(ShaderProperty.ToId(name), texture);

    public void SetTexture(int propertyId, Texture? texture)
    {
        EnsureResolved();
        var slot = _resolved!.TextureSlot(propertyId);
        if (slot < 0)
        {
            ReportUnknown(propertyId, "texture");
            return;
        }
        _textures[slot] = texture;
        Version++;
    }

    public Texture? GetTexture(string name) => GetTexture(ShaderProperty.ToId(name));

    public Texture? GetTexture(int propertyId)
    {
        EnsureResolved();
        var slot = _resolved!.TextureSlot(propertyId);
        if (slot < 0)
        {
            ReportUnknown(propertyId, "texture");
            return null;
        }
        return _textures[slot];
    }

    /// <summary>The colour of a slot after the block's override (any of the slot's names counts).</summary>
    internal Color ResolveColor(int slot, MaterialPropertyBlock? block)
    {
        EnsureResolved();
        if (_authoredError)
        {
            return Texture.PlaceholderColor;
        }
        if (block is not null && !block.IsEmpty)
        {
            foreach (var id in _resolved!.ColorIds)
            {
                if (_resolved.ColorSlot(id) == slot && block.TryGetColor(id, out var overridden))
                {
                    return overridden;
                }
            }
        }
        return (uint)slot < (uint)_colors.Length ? _colors[slot] : Color.White;
    }

    internal Texture? ResolveTexture(MaterialPropertyBlock? block)
    {
        EnsureResolved();
        if (_authoredError || _textures.Length == 0)
        {
            return null;
        }
        if (block is not null && !block.IsEmpty)
        {
            foreach (var id in _resolved!.TextureIds)
            {
                if (block.TryGetTexture(id, out var overridden))
                {
                    return overridden;
                }
            }
        }
        return _textures[0];
    }

    protected internal override void OnLoaded() => Resolve();

    protected internal override void OnCloned(DataAsset original)
    {
        var source = (Material)original;
        source.EnsureResolved();
        _resolved = source._resolved;
        _resolvedFrom = source._resolvedFrom;
        _authoredError = source._authoredError;
        _colors = (Color[])source._colors.Clone();
        _textures = (Texture?[])source._textures.Clone();
        Version++;
    }

    private void EnsureResolved()
    {
        if (_resolved is null || !ReferenceEquals(_resolvedFrom, Shader))
        {
            Resolve();
        }
    }

    private void Resolve()
    {
        _resolvedFrom = Shader;
        _authoredError = false;
        var shader = BuiltInShader.Find(Shader);
        if (shader is null)
        {
            var known = string.Join(", ", BuiltInShader.All.Select(s => s.Name));
            Log.Error($"Material '{Name}' uses the unknown shader '{Shader}' (known: {known}); it is drawn in magenta.", this);
            shader = BuiltInShader.Placeholder;
        }
        _resolved = shader;
        _colors = (Color[])shader.DefaultColors.Clone();
        _textures = new Texture?[shader.TextureSlotCount];
        foreach (var entry in Colors ?? [])
        {
            var slot = shader.ColorSlot(ShaderProperty.ToId(entry?.Name ?? ""));
            if (slot < 0)
            {
                Log.Error($"Material '{Name}': shader '{shader.Name}' has no colour property '{entry?.Name}'; the material is drawn in magenta.", this);
                _authoredError = true;
                continue;
            }
            _colors[slot] = entry!.Value;
        }
        foreach (var entry in Textures ?? [])
        {
            var slot = shader.TextureSlot(ShaderProperty.ToId(entry?.Name ?? ""));
            if (slot < 0)
            {
                Log.Error($"Material '{Name}': shader '{shader.Name}' has no texture property '{entry?.Name}'; the material is drawn in magenta.", this);
                _authoredError = true;
                continue;
            }
            _textures[slot] = entry!.Value;
        }
        Version++;
    }

    private void ReportUnknown(int propertyId, string kind)
    {
        var name = ShaderProperty.NameOf(propertyId);
        _reportedNames ??= new HashSet<string>(StringComparer.Ordinal);
        if (_reportedNames.Add(kind + name))
        {
            Log.Error($"Material '{Name}': shader '{_resolved!.Name}' has no {kind} property '{name}'.", this);
        }
    }

    private static Material? s_placeholder;

    /// <summary>Flat magenta, drawn where a material is missing.</summary>
    public static Material Placeholder
    {
        get
        {
            if (!s_placeholder.IsAlive())
            {
                s_placeholder = new Material("Unlit", "Missing material");
                s_placeholder._resolved = BuiltInShader.Placeholder;
                s_placeholder._colors = [Texture.PlaceholderColor];
            }
            return s_placeholder;
        }
    }
}
