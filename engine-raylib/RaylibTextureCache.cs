using Quorvex.Engine;
using Quorvex.Engine.Rendering;
using RlTexture = Raylib_cs.Texture2D;
using Raylib_cs;
using Color = Quorvex.Engine.Color;
using Mesh = Quorvex.Engine.Rendering.Mesh;

namespace Quorvex.EngineRaylib;

/// <summary>
/// Engine textures on the GPU. A <see cref="Engine.Rendering.Texture2D"/> is uploaded on first use and again when
/// its version changes; a <see cref="RenderTexture"/> gets a framebuffer with colour and depth. Pixel rows
/// go up as they are (row 0 at the bottom), so UV (0, 0) is the bottom-left corner everywhere. Destroyed
/// textures are released; a missing or placeholder texture shows as magenta. The UI painter draws with the
/// ids it gets here.
/// </summary>
public sealed unsafe class RaylibTextureCache
{
    private const int GlTextureMinFilter = 0x2801;
    private const int GlTextureMagFilter = 0x2800;
    private const int GlTextureWrapS = 0x2802;
    private const int GlTextureWrapT = 0x2803;
    private const int GlLinear = 0x2601;
    private const int GlNearest = 0x2600;
    private const int GlClampToEdge = 0x812F;
    private const int SweepEveryFrames = 120;

    private sealed class Entry
    {
        public uint Id;
        public int Width;
        public int Height;
        public int Version = -1;
        public bool Bilinear;
        public RenderTexture2D Target;
        public bool IsTarget;
    }

    private readonly Dictionary<Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> _releaseScratch = [];
    private uint _placeholderId;
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>The GL texture id to sample; null gives Raylib's white texture, a missing texture the placeholder.</summary>
    public uint GetTextureId(Texture? texture)
    {
        if (texture is null)
        {
            return Rlgl.GetTextureIdDefault();
        }
        if (texture.IsDestroyed || texture.IsPlaceholder)
        {
            return PlaceholderId;
        }
        return texture switch
        {
            Engine.Rendering.Texture2D cpu => GetUploaded(cpu).Id,
            RenderTexture target => GetTarget(target).Texture.Id,
            _ => PlaceholderId,
        };
    }

    /// <summary>The texture as a Raylib texture (for drawing it with Raylib's own calls).</summary>
    public RlTexture GetTexture(Texture? texture)
    {
        var id = GetTextureId(texture);
        var width = texture?.Width ?? 1;
        var height = texture?.Height ?? 1;
        return new RlTexture { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>The framebuffer of a render texture (made on first use, remade when its size differs).</summary>
    internal RenderTexture2D GetTarget(RenderTexture texture)
    {
        if (_entries.TryGetValue(texture, out var entry) && entry.IsTarget && entry.Width == texture.Width && entry.Height == texture.Height)
        {
            ApplyFilter(entry, texture.FilterBilinear);
            return entry.Target;
        }
        if (entry is not null)
        {
            Release(entry);
        }
        var target = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        entry = new Entry { IsTarget = true, Target = target, Id = target.Texture.Id, Width = texture.Width, Height = texture.Height, Bilinear = !texture.FilterBilinear };
        ApplyFilter(entry, texture.FilterBilinear);
        _entries[texture] = entry;
        return target;
    }

    /// <summary>Once a frame: releases the GPU side of destroyed textures.</summary>
    public void EndFrame()
    {
        if (++_frame % SweepEveryFrames != 0)
        {
            return;
        }
        foreach (var (texture, entry) in _entries)
        {
            if (texture.IsDestroyed)
            {
                _releaseScratch.Add(texture);
            }
        }
        foreach (var texture in _releaseScratch)
        {
            Release(_entries[texture]);
            _entries.Remove(texture);
        }
        _releaseScratch.Clear();
    }

    public void Clear()
    {
        foreach (var entry in _entries.Values)
        {
            Release(entry);
        }
        _entries.Clear();
        if (_placeholderId != 0)
        {
            Rlgl.UnloadTexture(_placeholderId);
            _placeholderId = 0;
        }
    }

    private uint PlaceholderId
    {
        get
        {
            if (_placeholderId == 0)
            {
                var pixel = 0xFFFF00FFu;
                _placeholderId = Rlgl.LoadTexture(&pixel, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
            }
            return _placeholderId;
        }
    }

    private Entry GetUploaded(Engine.Rendering.Texture2D texture)
    {
        if (!_entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry();
            _entries[texture] = entry;
        }
        if (entry.Version != texture.Version || entry.Width != texture.Width || entry.Height != texture.Height)
        {
            fixed (byte* pixels = texture.Pixels)
            {
                if (entry.Id != 0 && entry.Width == texture.Width && entry.Height == texture.Height)
                {
                    Rlgl.UpdateTexture(entry.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, pixels);
                }
                else
                {
                    if (entry.Id != 0)
                    {
                        Rlgl.UnloadTexture(entry.Id);
                    }
                    entry.Id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                    entry.Width = texture.Width;
                    entry.Height = texture.Height;
                    entry.Bilinear = !texture.FilterBilinear;
                }
            }
            entry.Version = texture.Version;
        }
        ApplyFilter(entry, texture.FilterBilinear);
        return entry;
    }

    private static void ApplyFilter(Entry entry, bool bilinear)
    {
        if (entry.Bilinear == bilinear || entry.Id == 0)
        {
            return;
        }
        entry.Bilinear = bilinear;
        var filter = bilinear ? GlLinear : GlNearest;
        Rlgl.TextureParameters(entry.Id, GlTextureMinFilter, filter);
        Rlgl.TextureParameters(entry.Id, GlTextureMagFilter, filter);
        Rlgl.TextureParameters(entry.Id, GlTextureWrapS, GlClampToEdge);
        Rlgl.TextureParameters(entry.Id, GlTextureWrapT, GlClampToEdge);
    }

    private static void Release(Entry entry)
    {
        if (entry.IsTarget)
        {
            Raylib.UnloadRenderTexture(entry.Target);
        }
        else if (entry.Id != 0)
        {
            Rlgl.UnloadTexture(entry.Id);
        }
        entry.Id = 0;
    }
}
