using Quorvex.Engine.Content;

namespace Quorvex.Engine.UI;

/// <summary>
/// TrueType and OpenType files as fonts (<c>{"file": "fonts/DejaVuSans.ttf"}</c>); a file named like it with
/// "-Bold" before the extension, beside it, becomes its bold face.
/// </summary>
[ContentPlugin]
public sealed class FontFileLoader : ContentFileLoader
{
    public override Type ValueType => typeof(Font);

    public override IReadOnlyList<string> Extensions { get; } = [".ttf", ".otf"];

    public override object Load(ContentFile file)
    {
        var data = file.ReadAllBytes();
        if (!TrueTypeInfo.TryRead(data, out _))
        {
            throw new InvalidDataException($"'{file.ContentPath}' is not a TrueType or OpenType font.");
        }
        var font = Font.FromData(file.Name, data, file.ContentPath);
        var bold = Font.BoldFacePath(file.FullPath);
        if (File.Exists(bold))
        {
            font.Bold = Font.FromFile(bold);
        }
        return font;
    }
}
