using System.Globalization;

namespace Quorvex.Engine;

/// <summary>Keeps a file that could not be read under a name of its own, so that nothing in it is lost.</summary>
public static class DamagedFile
{
    /// <summary>
    /// Moves <paramref name="path"/> to "&lt;file&gt;.damaged-&lt;UTC time&gt;" ("-2", "-3", ... added when that name is
    /// taken; an earlier copy is never replaced) and returns the new path.
    /// </summary>
    /// <exception cref="IOException">The file could not be moved (or no free name was found).</exception>
    /// <exception cref="UnauthorizedAccessException">The file could not be moved.</exception>
    public static string SetAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (var attempt = 1; attempt <= 100; attempt++)
        {
            var aside = path + ".damaged-" + stamp + (attempt == 1 ? "" : "-" + attempt.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(aside))
            {
                continue;
            }
            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside) && File.Exists(path))
            {
                // Taken between the check and the move: try the next name.
            }
        }
        throw new IOException($"no free name was found to keep '{path}' aside");
    }
}
