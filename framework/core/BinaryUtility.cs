using System.Buffers.Binary;
using System.Text;
using Quorvex.Engine;

namespace Ostrel.Data.BinaryPrefs;

/// <summary>
/// Paths and file reads and writes of <see cref="BinaryPrefs"/>.
/// <para>File names: the key with every character other than an ASCII letter, digit, '_', '-' or '.' written as
/// '%' and two hex digits per UTF-8 byte, then ".ostrelsave"; a key can therefore never name a path outside
/// the data folder. A file whose name is not in that form is not a store file and is ignored.</para>
/// <para>File content: "OSBP", the format version (1), a tag byte for the kind of value, the value, then the
/// CRC-32 of everything before it (little-endian). Tags: 1 a 32-bit integer, 2 a 64-bit double, 3 a text (32-bit
/// byte count, then UTF-8), 4 a truth value (one byte, 0 or 1). Anything else is rejected as damaged or foreign
/// and kept aside; a file of a newer format version is a newer build's, neither read nor written over.</para>
/// </summary>
public static class BinaryUtility
{
    public const string c_Extension = ".ostrelsave";
    public const string c_MissingFileMessage = "You're trying to load data from a not exiting file";
    public const string c_DeserializeFailedMessage = "Failed to deserialize. Reason : ";
    public const string c_SerializeFailedMessage = "Failed to serialize. Reason : ";

    public const byte c_FormatVersion = 1;

    private const byte TagInt = 1;
    private const byte TagDouble = 2;
    private const byte TagString = 3;
    private const byte TagBool = 4;
    private const int HeaderLength = 6;
    private const int ChecksumLength = 4;

    private static ReadOnlySpan<byte> Magic => "OSBP"u8;

    private const string HexDigits = "0123456789ABCDEF";

    private static readonly UTF8Encoding s_Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly UTF8Encoding s_Utf8Lenient = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);
    private static readonly uint[] s_CrcTable = MakeCrcTable();

    /// <summary>The application's persistent data folder.</summary>
    public static string Folder => Application.DataFolder;

    public static string GetFilePathFromKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Path.Combine(Folder, EncodeFileName(key) + c_Extension);
    }

    /// <summary>The key a store file stands for, or null when the path is not a store file's.</summary>
    public static string? GetKeyFromPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!string.Equals(Path.GetExtension(path), c_Extension, StringComparison.Ordinal))
        {
            return null;
        }
        var stem = Path.GetFileNameWithoutExtension(path);
        return TryDecodeFileName(stem, out var key) && string.Equals(EncodeFileName(key), stem, StringComparison.Ordinal) ? key : null;
    }

    /// <summary>
    /// The value stored in the key's file, or null (with an error logged) when it is missing or unreadable. A damaged
    /// or foreign file is kept aside as "&lt;file&gt;.damaged-&lt;time&gt;", so the key starts from its default; a file of a
    /// newer format version is left untouched and is not written over (see <see cref="BinaryProcessSet"/>).
    /// </summary>
    public static object? BinaryProcessGet(string key)
    {
        var path = GetFilePathFromKey(key);
        if (!File.Exists(path))
        {
            Log.Error(c_MissingFileMessage);
            return null;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(c_DeserializeFailedMessage + e.Message);
            return null;
        }
        if (IsNewerFormat(bytes, out var version))
        {
            ReportNewer(path, version);
            return null;
        }
        if (!TryDecode(bytes, out var value, out var reason))
        {
            SetAside(path, reason);
            return null;
        }
        return value;
    }

    /// <summary>
    /// Writes the value to the key's file atomically (a reader sees the old or the new file, never a part). A value
    /// of a kind the store does not keep is logged and thrown on; so are failed writes. A file of a newer format
    /// version than this build reads is left as it is (reported once per run) and the value is not written.
    /// </summary>
    public static void BinaryProcessSet(string key, object value)
    {
        var path = GetFilePathFromKey(key);
        byte[] bytes;
        try
        {
            bytes = Encode(value);
        }
        catch (NotSupportedException e)
        {
            Log.Error(c_SerializeFailedMessage + e.Message);
            throw;
        }
        if (HeldByNewerFormat(path, out var version))
        {
            ReportNewer(path, version);
            return;
        }
        AtomicFile.WriteAllBytes(path, bytes);
    }

    /// <summary>Deletes what interrupted writes left in the data folder.</summary>
    internal static void RemoveStaleTemporaries()
    {
        if (Directory.Exists(Folder))
        {
            AtomicFile.RemoveStaleTemporariesIn(Folder, c_Extension);
        }
    }

    /// <summary>"OSBP" followed by a format version above this build's: a newer build's file, whatever follows.</summary>
    internal static bool IsNewerFormat(ReadOnlySpan<byte> bytes, out byte version)
    {
        version = bytes.Length > Magic.Length ? bytes[Magic.Length] : (byte)0;
        return bytes.Length > Magic.Length && bytes[..Magic.Length].SequenceEqual(Magic) && version > c_FormatVersion;
    }

    private static bool HeldByNewerFormat(string path, out byte version)
    {
        version = 0;
        Span<byte> head = stackalloc byte[HeaderLength - 1];
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            return IsNewerFormat(head[..read], out version);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Cannot be looked at: the write that follows fails and reports it.
            return false;
        }
    }

    private static readonly Lock s_reportLock = new();
    private static readonly HashSet<string> s_newerReported = new(StringComparer.Ordinal);
    private static Engine? s_reportEngine;

    private static void ReportNewer(string path, byte version)
    {
        lock (s_reportLock)
        {
            var engine = Engine.CurrentOrNull;
            if (!ReferenceEquals(engine, s_reportEngine))
            {
                s_reportEngine = engine;
                s_newerReported.Clear();
            }
            if (!s_newerReported.Add(path))
            {
                return;
            }
        }
        Log.Error(c_DeserializeFailedMessage + $"format version {version} is newer than this build reads ({c_FormatVersion}); the file is left untouched and its key is not saved this session ({path})");
    }

    private static void SetAside(string path, string reason)
    {
        try
        {
            var aside = DamagedFile.SetAside(path);
            Log.Error(c_DeserializeFailedMessage + reason + $"; the file was kept as '{aside}' and its key starts from its default ({path})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(c_DeserializeFailedMessage + reason + $"; the file could not be moved aside ({e.Message}) ({path})");
        }
    }

    /// <summary>The store files of the data folder.</summary>
    internal static IEnumerable<string> StoreFiles()
    {
        var folder = Folder;
        if (!Directory.Exists(folder))
        {
            return [];
        }
        return Directory.GetFiles(folder, "*" + c_Extension)
            .Where(path => GetKeyFromPath(path) is not null)
            .OrderBy(path => path, StringComparer.Ordinal)
            .ToArray();
    }

    internal static byte[] Encode(object? value)
    {
        var payload = value switch
        {
            int i => Payload(TagInt, 4, span => BinaryPrimitives.WriteInt32LittleEndian(span, i)),
            double d => Payload(TagDouble, 8, span => BinaryPrimitives.WriteDoubleLittleEndian(span, d)),
            bool b => Payload(TagBool, 1, span => span[0] = b ? (byte)1 : (byte)0),
            string s => StringPayload(s),
            null => throw new NotSupportedException("a value is missing (null)"),
            _ => throw new NotSupportedException($"values of type {value.GetType().Name} are not kept by this store"),
        };
        BinaryPrimitives.WriteUInt32LittleEndian(payload.AsSpan(payload.Length - ChecksumLength), Crc32(payload.AsSpan(0, payload.Length - ChecksumLength)));
        return payload;
    }

    internal static bool TryDecode(ReadOnlySpan<byte> bytes, out object? value, out string reason)
    {
        value = null;
        if (bytes.Length == 0)
        {
            reason = "the file is empty";
            return false;
        }
        if (bytes.Length < HeaderLength + ChecksumLength || !bytes[..Magic.Length].SequenceEqual(Magic))
        {
            reason = "not a Binary Prefs file";
            return false;
        }
        var version = bytes[Magic.Length];
        if (version != c_FormatVersion)
        {
            reason = $"format version {version} is not known (this store reads version {c_FormatVersion})";
            return false;
        }
        var body = bytes[..^ChecksumLength];
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes[^ChecksumLength..]) != Crc32(body))
        {
            reason = "the file is damaged (checksum mismatch)";
            return false;
        }
        var data = body[HeaderLength..];
        var tag = bytes[HeaderLength - 1];
        switch (tag)
        {
            case TagInt when data.Length == 4:
                value = BinaryPrimitives.ReadInt32LittleEndian(data);
                break;
            case TagDouble when data.Length == 8:
                value = BinaryPrimitives.ReadDoubleLittleEndian(data);
                break;
            case TagBool when data.Length == 1 && data[0] <= 1:
                value = data[0] == 1;
                break;
            case TagString when data.Length >= 4 && BinaryPrimitives.ReadInt32LittleEndian(data) == data.Length - 4:
                try
                {
                    value = s_Utf8.GetString(data[4..]);
                }
                catch (DecoderFallbackException)
                {
                    reason = "the text is not valid UTF-8";
                    return false;
                }
                break;
            case TagInt or TagDouble or TagBool or TagString:
                reason = $"the value of kind {tag} has the wrong length or content";
                return false;
            default:
                reason = $"unknown value kind {tag}";
                return false;
        }
        reason = string.Empty;
        return true;
    }

    internal static string EncodeFileName(string key)
    {
        StringBuilder? text = null;
        Span<byte> utf8 = stackalloc byte[4];
        for (var i = 0; i < key.Length; i++)
        {
            var c = key[i];
            if (IsPlain(c))
            {
                text?.Append(c);
                continue;
            }
            text ??= new StringBuilder(key.Length + 8).Append(key, 0, i);
            var length = char.IsHighSurrogate(c) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1])
                ? 2
                : 1;
            // A lone surrogate cannot be written as UTF-8; it is written as the replacement character.
            var count = s_Utf8Lenient.GetBytes(key.AsSpan(i, length), utf8);
            for (var b = 0; b < count; b++)
            {
                text.Append('%').Append(HexDigits[utf8[b] >> 4]).Append(HexDigits[utf8[b] & 0xF]);
            }
            i += length - 1;
        }
        return text?.ToString() ?? key;
    }

    private static bool TryDecodeFileName(string stem, out string key)
    {
        key = stem;
        if (!stem.Contains('%', StringComparison.Ordinal))
        {
            return true;
        }
        var bytes = new List<byte>(stem.Length);
        for (var i = 0; i < stem.Length; i++)
        {
            var c = stem[i];
            if (c != '%')
            {
                if (c > 0x7F)
                {
                    return false;
                }
                bytes.Add((byte)c);
                continue;
            }
            if (i + 2 >= stem.Length || HexDigits.IndexOf(stem[i + 1]) < 0 || HexDigits.IndexOf(stem[i + 2]) < 0)
            {
                return false;
            }
            bytes.Add((byte)((HexDigits.IndexOf(stem[i + 1]) << 4) | HexDigits.IndexOf(stem[i + 2])));
            i += 2;
        }
        try
        {
            key = s_Utf8.GetString(bytes.ToArray());
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    private static bool IsPlain(char c) => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' or '-' or '.';

    private static byte[] Payload(byte tag, int length, SpanAction write)
    {
        var bytes = Header(tag, length);
        write(bytes.AsSpan(HeaderLength, length));
        return bytes;
    }

    private static byte[] StringPayload(string s)
    {
        var count = s_Utf8Lenient.GetByteCount(s);
        var bytes = Header(TagString, 4 + count);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(HeaderLength), count);
        s_Utf8Lenient.GetBytes(s, bytes.AsSpan(HeaderLength + 4, count));
        return bytes;
    }

    private static byte[] Header(byte tag, int payloadLength)
    {
        var bytes = new byte[HeaderLength + payloadLength + ChecksumLength];
        Magic.CopyTo(bytes);
        bytes[Magic.Length] = c_FormatVersion;
        bytes[HeaderLength - 1] = tag;
        return bytes;
    }

    private delegate void SpanAction(Span<byte> span);

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc = s_CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc ^ 0xFFFFFFFFu;
    }
}
