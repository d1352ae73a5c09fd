namespace Quorvex.Engine.Content;

/// <summary>
/// Loads content files with given extensions (".wav", ".png") into objects of <see cref="ValueType"/>: a
/// subsystem plugs one in with <see cref="ContentPluginAttribute"/> or through
/// <see cref="ContentOptions.FileLoaders"/>. Files are then found as resources by name
/// (<c>resources/Sounds/Beep.wav</c> is "Sounds/Beep"), through <c>{"file": "textures/Ground.png"}</c>
/// references and <see cref="IContentSource.LoadFile"/>. What a loader returns is cached per file and shared.
/// Several loaders may take one extension for different types (a picture as a texture or as a sprite); the
/// one whose type fits the requested type is used. Loaders run on the main thread; a damaged file is reported
/// by throwing (<see cref="ContentValueException"/>, <see cref="InvalidDataException"/>...).
/// </summary>
public abstract class ContentFileLoader
{
    public abstract Type ValueType { get; }

    /// <summary>File name endings this loader reads, with their dot (".wav", ".synth.json"); compared ignoring case.</summary>
    public abstract IReadOnlyList<string> Extensions { get; }

    public abstract object Load(ContentFile file);
}

/// <summary>A file below the content folder, as given to a <see cref="ContentFileLoader"/>.</summary>
public sealed class ContentFile
{
    internal ContentFile(string contentPath, string fullPath)
    {
        ContentPath = contentPath;
        FullPath = fullPath;
    }

    /// <summary>The path below the content folder, with '/' separators ("resources/Sounds/Beep.wav").</summary>
    public string ContentPath { get; }

    public string FullPath { get; }

    /// <summary>The file name without its extension ("Beep").</summary>
    public string Name => Path.GetFileNameWithoutExtension(ContentPath);

    public Stream OpenRead() => File.OpenRead(FullPath);

    public byte[] ReadAllBytes() => File.ReadAllBytes(FullPath);
}
