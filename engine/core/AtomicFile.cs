using System.Text;

namespace Quorvex.Engine;

/// <summary>
/// Writes a file so that readers see the old or the new content, never a mix: the content goes to one
/// temporary file beside it ("&lt;file&gt;.tmp"), is flushed to disk, and the temporary file is renamed over the
/// file. A write killed part way leaves at most that one temporary file, which the next write replaces and
/// <see cref="RemoveStaleTemporaries"/> clears when the file is loaded.
/// </summary>
public static class AtomicFile
{
    public const string TemporarySuffix = ".tmp";

    // Writers of one file share its temporary name, so they take turns (striped by path).
    private static readonly Lock[] s_locks = [.. Enumerable.Range(0, 16).Select(_ => new Lock())];

    /// <summary>The temporary file a write of <paramref name="path"/> goes through.</summary>
    public static string TemporaryPathOf(string path) => Path.GetFullPath(path) + TemporarySuffix;

    public static void WriteAllText(string path, string contents) => WriteAllBytes(path, Encoding.UTF8.GetBytes(contents));

    public static void WriteAllBytes(string path, byte[] contents)
    {
        ArgumentNullException.ThrowIfNull(contents);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + TemporarySuffix;
        lock (LockOf(full))
        {
            try
            {
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(contents);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, full, overwrite: true);
            }
            catch
            {
                // A half-written temporary file is of no use to anyone.
                TryDelete(temp);
                throw;
            }
        }
    }

    /// <summary>
    /// Deletes what interrupted writes of <paramref name="path"/> left behind: its temporary file, and the
    /// per-process ones of earlier builds ("&lt;file&gt;.tmp-&lt;process&gt;-&lt;thread&gt;"). Failures are ignored.
    /// </summary>
    public static void RemoveStaleTemporaries(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        var name = Path.GetFileName(full);
        lock (LockOf(full))
        {
            TryDelete(full + TemporarySuffix);
            foreach (var candidate in Candidates(folder))
            {
                if (IsOldTemporary(Path.GetFileName(candidate), name))
                {
                    TryDelete(candidate);
                }
            }
        }
    }

    /// <summary>
    /// <see cref="RemoveStaleTemporaries"/> for every file of <paramref name="folder"/> whose name ends in
    /// <paramref name="extension"/> (one file per key stores).
    /// </summary>
    public static void RemoveStaleTemporariesIn(string folder, string extension)
    {
        ArgumentException.ThrowIfNullOrEmpty(extension);
        foreach (var candidate in Candidates(folder))
        {
            var name = Path.GetFileName(candidate);
            var at = name.LastIndexOf(extension + TemporarySuffix, StringComparison.Ordinal);
            if (at <= 0)
            {
                continue;
            }
            var owner = name[..(at + extension.Length)];
            if (name.Length == owner.Length + TemporarySuffix.Length || IsOldTemporary(name, owner))
            {
                lock (LockOf(Path.Combine(Path.GetFullPath(folder), owner)))
                {
                    TryDelete(candidate);
                }
            }
        }
    }

    private static Lock LockOf(string fullPath)
        => s_locks[(StringComparer.Ordinal.GetHashCode(fullPath) & int.MaxValue) % s_locks.Length];

    private static string[] Candidates(string folder)
    {
        try
        {
            return Directory.Exists(folder) ? Directory.GetFiles(folder, "*" + TemporarySuffix + "*") : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    // "<name>.tmp-<digits>-<digits>"
    private static bool IsOldTemporary(string candidate, string name)
    {
        var prefix = name + TemporarySuffix + "-";
        if (!candidate.StartsWith(prefix, StringComparison.Ordinal))
        {
            return false;
        }
        var rest = candidate.AsSpan(prefix.Length);
        var dash = rest.IndexOf('-');
        return dash > 0 && dash < rest.Length - 1 && IsDigits(rest[..dash]) && IsDigits(rest[(dash + 1)..]);
    }

    private static bool IsDigits(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }
        }
        return true;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; the next write replaces it.
        }
    }
}
