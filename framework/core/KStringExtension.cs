using System.Globalization;
using System.Text;
using Quorvex.Engine;

/// <summary>
/// The engine's name hash, by which animation parameters, AI states and sensors are identified, with a reverse
/// table of the first name seen for each hash for debug displays. Safe to use from any thread (type
/// initialisers may run on a loading thread).
/// </summary>
public static class KStringExtension
{
    public const string c_UnknownName = "nothing";
    public const string c_PathSeparator = "/";
    public const string c_StateSeparator = "->";

    private static Dictionary<int, string>? m_DicHash;
    private static readonly Lock s_lock = new();

    /// <summary>The engine's hash of <paramref name="_str"/>; remembers the name if the hash is new.</summary>
    public static int Hash(this string _str)
    {
        var hash = NameHash.Of(_str);
        lock (s_lock)
        {
            m_DicHash ??= [];
            m_DicHash.TryAdd(hash, _str);
        }
        return hash;
    }

    /// <summary>The first name hashed to <paramref name="_hash"/>, or "nothing".</summary>
    public static string StringFromHash(int _hash)
    {
        lock (s_lock)
        {
            return m_DicHash is not null && m_DicHash.TryGetValue(_hash, out var name) ? name : c_UnknownName;
        }
    }

    public const string c_NotAHashMessage = "MeanHierachyActiveState: not a state hash, skipped: ";

    /// <summary>
    /// Turns a path of decimal hashes separated by "/" into their names joined by "->". Empty pieces (an empty
    /// text, a doubled or trailing separator) are left out; a piece that is not a 32-bit decimal integer is
    /// left out with a warning.
    /// </summary>
    public static string MeanHierachyActiveState(string _str)
    {
        if (string.IsNullOrEmpty(_str))
        {
            return string.Empty;
        }
        var text = new StringBuilder();
        var names = 0;
        foreach (var piece in _str.Split(c_PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var hash))
            {
                Log.Warning(c_NotAHashMessage + piece);
                continue;
            }
            if (names++ > 0)
            {
                text.Append(c_StateSeparator);
            }
            text.Append(StringFromHash(hash));
        }
        return text.ToString();
    }
}
