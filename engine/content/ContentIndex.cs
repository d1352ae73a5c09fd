using System.Buffers;

namespace Quorvex.Engine.Content;

/// <summary>What a resource name stands for: a template, a data asset or a plain file.</summary>
internal enum ResourceKind
{
    Template,
    Asset,
    File,
}

internal readonly record struct ResourceEntry(ResourceKind Kind, string ContentPath);

/// <summary>
/// Every file of a content folder, taken once when the database opens. Lookups go through it only, so that
/// no name written in content or code can reach a file outside the folder.
/// </summary>
internal sealed class ContentIndex
{
    public const string ProjectFile = "project.json";
    public const string SceneSuffix = ".scene.json";
    public const string TemplateSuffix = ".template.json";
    public const string AssetSuffix = ".asset.json";
    public const string ScenesFolder = "scenes/";
    public const string TemplatesFolder = "templates/";
    public const string AssetsFolder = "assets/";
    public const string ResourcesFolder = "resources/";

    /// <summary>Content files are read whole; anything bigger than this is not content.</summary>
    private const long MaxFileBytes = 256L * 1024 * 1024;

    private readonly Dictionary<string, string> _fullPaths = new(StringComparer.Ordinal);

    public ContentIndex(string folder)
    {
        Folder = Path.GetFullPath(folder);
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System };
        var paths = new List<string>();
        foreach (var full in Directory.EnumerateFiles(Folder, "*", options))
        {
            var relative = Path.GetRelativePath(Folder, full).Replace(Path.DirectorySeparatorChar, '/');
            if (!ContentJson.IsSafeContentPath(relative))
            {
                continue;
            }
            _fullPaths[relative] = full;
            paths.Add(relative);
        }
        paths.Sort(StringComparer.Ordinal);
        Files = paths;

        foreach (var path in paths)
        {
            if (path.StartsWith(ScenesFolder, StringComparison.Ordinal) && path.EndsWith(SceneSuffix, StringComparison.Ordinal))
            {
                var name = path[ScenesFolder.Length..^SceneSuffix.Length];
                if (!name.Contains('/', StringComparison.Ordinal) && name.Length > 0)
                {
                    Scenes[name] = path;
                }
            }
            else if (path.StartsWith(TemplatesFolder, StringComparison.Ordinal) && path.EndsWith(TemplateSuffix, StringComparison.Ordinal))
            {
                AddNamed(Templates, path[TemplatesFolder.Length..^TemplateSuffix.Length], path);
            }
            else if (path.StartsWith(AssetsFolder, StringComparison.Ordinal) && path.EndsWith(AssetSuffix, StringComparison.Ordinal))
            {
                AddNamed(Assets, path[AssetsFolder.Length..^AssetSuffix.Length], path);
            }
            else if (path.StartsWith(ResourcesFolder, StringComparison.Ordinal))
            {
                AddResource(path);
            }
        }
        ResourceNames = [.. Resources.Keys.Order(StringComparer.Ordinal)];
    }

    public string Folder { get; }

    /// <summary>Every file, by its path below the folder with '/' separators, in ordinal order.</summary>
    public IReadOnlyList<string> Files { get; }

    public Dictionary<string, string> Scenes { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, string> Templates { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, string> Assets { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, List<ResourceEntry>> Resources { get; } = new(StringComparer.Ordinal);

    /// <summary>Resource names in ordinal order.</summary>
    public IReadOnlyList<string> ResourceNames { get; }

    public bool Contains(string contentPath) => _fullPaths.ContainsKey(contentPath);

    public string FullPath(string contentPath) => _fullPaths[contentPath];

    /// <summary>When the file was last written and its size; null when it is not in the folder or cannot be read.</summary>
    public (DateTime WrittenUtc, long Length)? Stamp(string contentPath)
    {
        if (!_fullPaths.TryGetValue(contentPath, out var full))
        {
            return null;
        }
        var info = new FileInfo(full);
        return info.Exists ? (info.LastWriteTimeUtc, info.Length) : null;
    }

    /// <summary>
    /// The file's bytes in a buffer rented from the shared pool (return it with <see cref="ArrayPool{T}.Return"/>);
    /// null when it is not in the folder or cannot be read. Pooling keeps big scene files off the large-object heap.
    /// </summary>
    public byte[]? Read(string contentPath, out int length, out string? error)
    {
        error = null;
        length = 0;
        if (!_fullPaths.TryGetValue(contentPath, out var full))
        {
            error = "file not found";
            return null;
        }
        byte[]? buffer = null;
        try
        {
            using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            var size = stream.Length;
            if (size > MaxFileBytes)
            {
                error = $"the file is too big ({size} bytes)";
                return null;
            }
            buffer = ArrayPool<byte>.Shared.Rent((int)size);
            while (length < size)
            {
                var read = stream.Read(buffer, length, (int)size - length);
                if (read == 0)
                {
                    break;
                }
                length += read;
            }
            return buffer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (buffer is not null)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
            error = $"cannot read the file: {e.Message}";
            return null;
        }
    }

    private static void AddNamed(Dictionary<string, string> byName, string name, string path)
    {
        if (name.Length > 0 && !name.EndsWith('/'))
        {
            byName[name] = path;
        }
    }

    private void AddResource(string path)
    {
        var relative = path[ResourcesFolder.Length..];
        ResourceKind kind;
        string name;
        if (relative.EndsWith(TemplateSuffix, StringComparison.Ordinal))
        {
            kind = ResourceKind.Template;
            name = relative[..^TemplateSuffix.Length];
        }
        else if (relative.EndsWith(AssetSuffix, StringComparison.Ordinal))
        {
            kind = ResourceKind.Asset;
            name = relative[..^AssetSuffix.Length];
        }
        else
        {
            kind = ResourceKind.File;
            var slash = relative.LastIndexOf('/');
            var dot = relative.LastIndexOf('.');
            name = dot > slash + 1 ? relative[..dot] : relative;
        }
        if (name.Length == 0 || name.EndsWith('/'))
        {
            return;
        }
        if (!Resources.TryGetValue(name, out var entries))
        {
            Resources[name] = entries = [];
        }
        entries.Add(new ResourceEntry(kind, path));
    }
}
