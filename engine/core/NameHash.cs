namespace Quorvex.Engine;

/// <summary>
/// The engine's 32-bit name hash (FNV-1a over the UTF-8 bytes of the name). The same in every run and on
/// every machine; animation parameters, AI state ids and sensor ids are addressed by it.
/// </summary>
public static class NameHash
{
    private const uint OffsetBasis = 2166136261;
    private const uint Prime = 16777619;

    public static int Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var hash = OffsetBasis;
        Span<byte> buffer = stackalloc byte[4];
        foreach (var rune in name.EnumerateRunes())
        {
            var length = rune.EncodeToUtf8(buffer);
            for (var i = 0; i < length; i++)
            {
                hash ^= buffer[i];
                hash *= Prime;
            }
        }
        return unchecked((int)hash);
    }
}
