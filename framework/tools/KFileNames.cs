using Quorvex.Engine;

/// <summary>File names made from object names, kept to one plain file inside a chosen folder.</summary>
internal static class KFileNames
{
    private static readonly HashSet<string> s_reservedOnWindows = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>
    /// <paramref name="name"/> as one file name: path separators, characters no file system accepts and control
    /// characters become '_', leading and trailing dots and blanks go, and names a system keeps for devices
    /// get a leading '_'. Never empty.
    /// </summary>
    public static string ToSafeFileName(string name)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var chars = (name ?? string.Empty).ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            var c = chars[i];
            if (c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' || char.IsControl(c) || Array.IndexOf(invalid, c) >= 0)
            {
                chars[i] = '_';
            }
        }
        var safe = new string(chars).Trim(' ', '.');
        if (safe.Length == 0)
        {
            return "_";
        }
        var stem = safe.Split('.')[0];
        return s_reservedOnWindows.Contains(stem) ? "_" + safe : safe;
    }

    /// <summary>
    /// The full path of <paramref name="fileName"/> (made safe) directly inside <paramref name="folder"/>, or
    /// null with an error logged when no folder is given.
    /// </summary>
    public static string? PathInFolder(string? folder, string fileName, EngineObject? context)
    {
        if (string.IsNullOrWhiteSpace(folder))
        {
            Log.Error($"{context?.Name ?? "Capture"}: no output folder is given; nothing is written.", context);
            return null;
        }
        var root = Path.GetFullPath(folder);
        var path = Path.GetFullPath(Path.Combine(root, ToSafeFileName(fileName)));
        // A safe name has no separators, so this holds; checked all the same before anything is written.
        if (!string.Equals(Path.GetDirectoryName(path), Path.TrimEndingDirectorySeparator(root), StringComparison.Ordinal))
        {
            Log.Error($"{context?.Name ?? "Capture"}: '{fileName}' does not name a file inside {root}; nothing is written.", context);
            return null;
        }
        return path;
    }

    /// <summary>Writes the bytes, replacing an older file; false with an error logged when the file system refuses.</summary>
    public static bool Write(string path, byte[] bytes, EngineObject? context)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            if (File.Exists(path))
            {
                File.Delete(path);
            }
            File.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"{context?.Name ?? "Capture"}: {path} could not be written ({e.Message}).", context);
            return false;
        }
    }
}
