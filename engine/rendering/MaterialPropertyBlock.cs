/*
 * Stores override values as two small tables, one for colours and one for textures, each a pair of
 * parallel arrays with a count. Setters and lookups scan the used part by property id, so an id
 * occurs at most once per table and cost grows with the number of entries. Material's ResolveColor
 * and ResolveTexture query the block through the TryGet methods and fall back to the material's
 * own values when an id is not found.
 */
namespace Quorvex.Engine.Rendering;

/// <summary>
/// Colour and texture values that override a renderer's materials for that renderer only, so that many
/// renderers can share one material and still differ. Any property name may be stored; names the shader
/// does not declare have no effect. Reused without allocating once its arrays have grown.
/// </summary>
public sealed class MaterialPropertyBlock
{
    /// <summary>
    /// Index i in both arrays describes one entry, and only indexes below the count are valid;
    /// slots past it may hold old values.
    /// </summary>
    private int[] _colorIds = new int[4];
    private Color[] _colors = new Color[4];
    private int _colorCount;
    private int[] _textureIds = new int[2];
    private Texture?[] _textures = new Texture?[2];
    private int _textureCount;

    public bool IsEmpty => _colorCount == 0 && _textureCount == 0;

    /// <summary>Grows on every change.</summary>
    public int Version { get; private set; }

    public void SetColor(string name, Color color) => SetColor(ShaderProperty.ToId(name), color);

    public void SetColor(int propertyId, Color color)
    {
        for (var i = 0; i < _colorCount; i++)
        {
            // An id already stored is overwritten in place, and Version grows even if the value is
            // the same.
            if (_colorIds[i] == propertyId)
            {
                _colors[i] = color;
                Version++;
                return;
            }
        }
        // Both arrays must grow together to stay parallel; the fifth distinct colour takes them
        // from 4 to 8.
        if (_colorCount == _colorIds.Length)
        {
            Array.Resize(ref _colorIds, _colorCount * 2);
            Array.Resize(ref _colors, _colorCount * 2);
        }
        _colorIds[_colorCount] = propertyId;
        _colors[_colorCount++] = color;
        Version++;
    }

    /// <summary>The stored colour, or transparent black when there is none.</summary>
    public Color GetColor(string name) => TryGetColor(ShaderProperty.ToId(name), out var c) ? c : Color.Clear;

    public bool HasColor(string name) => TryGetColor(ShaderProperty.ToId(name), out _);

    public bool TryGetColor(int propertyId, out Color color)
    {
        for (var i = 0; i < _colorCount; i++)
        {
            if (_colorIds[i] == propertyId)
            {
                color = _colors[i];
                return true;
            }
        }
        color = default;
        return false;
    }

    public void SetTexture(string name, Texture? texture) => SetTexture(ShaderProperty.ToId(name), texture);

    /// <summary>
    /// A null texture is stored as a real entry: it still overrides, so the material's texture is
    /// replaced by none. Only Clear removes an entry.
    /// </summary>
    public void SetTexture(int propertyId, Texture? texture)
    {
        for (var i = 0; i < _textureCount; i++)
        {
            if (_textureIds[i] == propertyId)
            {
                _textures[i] = texture;
                Version++;
                return;
            }
        }
        if (_textureCount == _textureIds.Length)
        {
            Array.Resize(ref _textureIds, _textureCount * 2);
            Array.Resize(ref _textures, _textureCount * 2);
        }
        _textureIds[_textureCount] = propertyId;
        _textures[_textureCount++] = texture;
        Version++;
    }

    /// <summary>
    /// Null can mean either no entry or a stored null; HasTexture tells them apart.
    /// </summary>
    public Texture? GetTexture(string name) => TryGetTexture(ShaderProperty.ToId(name), out var t) ? t : null;

    public bool HasTexture(string name) => TryGetTexture(ShaderProperty.ToId(name), out _);

    public bool TryGetTexture(int propertyId, out Texture? texture)
    {
        for (var i = 0; i < _textureCount; i++)
        {
            if (_textureIds[i] == propertyId)
            {
                texture = _textures[i];
                return true;
            }
        }
        texture = null;
        return false;
    }

    public void Clear()
    {
        _colorCount = 0;
        // Textures are references, so they are nulled to let the block stop keeping them alive.
        // Colours are plain values, and resetting their count is enough. The arrays keep their
        // size for reuse.
        Array.Clear(_textures, 0, _textureCount);
        _textureCount = 0;
        Version++;
    }

    /// <summary>Replaces <paramref name="destination"/>'s values with these.</summary>
    public void CopyTo(MaterialPropertyBlock destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        // Without this check, copying a block onto itself would clear it before its values were
        // read.
        if (ReferenceEquals(destination, this))
        {
            return;
        }
        destination.Clear();
        for (var i = 0; i < _colorCount; i++)
        {
            // Going through the setters grows the destination's arrays as needed and raises its
            // Version, which is not set to this block's. Texture references are shared, not
            // duplicated.
            destination.SetColor(_colorIds[i], _colors[i]);
        }
        for (var i = 0; i < _textureCount; i++)
        {
            destination.SetTexture(_textureIds[i], _textures[i]);
        }
    }
}
