using System.Text.Json;
using Quorvex.Engine.Content;

namespace Quorvex.Engine.Rendering;

/// <summary>A mesh field written as a built-in name: "cube", "sphere", "capsule", "cylinder", "cone", "plane", "quad".</summary>
[ContentPlugin]
public sealed class BuiltInMeshConverter : ContentConverter<Mesh>
{
    public override Mesh? Read(JsonElement json, ContentReadContext context)
    {
        if (json.ValueKind != JsonValueKind.String)
        {
            throw new ContentValueException("a mesh is a built-in name (" + string.Join(", ", Primitives.Names) + ") or {\"asset\": ...}");
        }
        var name = json.GetString();
        return Primitives.TryGet(name, out var mesh)
            ? mesh
            : throw new ContentValueException($"'{name}' is not a built-in mesh (" + string.Join(", ", Primitives.Names) + ")");
    }
}

/// <summary>PNG files as textures.</summary>
[ContentPlugin]
public sealed class PngTextureLoader : ContentFileLoader
{
    public override Type ValueType => typeof(Texture2D);

    public override IReadOnlyList<string> Extensions { get; } = [".png"];

    public override object Load(ContentFile file) => Png.Decode(file.ReadAllBytes(), file.Name);
}

/// <summary>PNG files as sprites covering the whole picture, pivot in the centre.</summary>
[ContentPlugin]
public sealed class PngSpriteLoader : ContentFileLoader
{
    public override Type ValueType => typeof(Sprite);

    public override IReadOnlyList<string> Extensions { get; } = [".png"];

    public override object Load(ContentFile file)
    {
        var sprite = Sprite.Create(Png.Decode(file.ReadAllBytes(), file.Name));
        sprite.Name = file.Name;
        return sprite;
    }
}
