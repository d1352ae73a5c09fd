namespace Quorvex.Engine.Animation;

/// <summary>
/// The 32-bit name hash by which animators know their parameters (and by which AI states and sensors are
/// identified). It is 32-bit FNV-1a over the UTF-8 bytes of the name: start from 2166136261, then for each
/// byte XOR it in and multiply by 16777619 (mod 2^32); the result is read as a signed int. It depends only
/// on the characters of the name, so it is the same in every run, process and machine (unlike
/// <see cref="string.GetHashCode()"/>, which is randomised per process). A null name hashes like "".
/// </summary>
public static class NameHash
{
    private const uint OffsetBasis = 2166136261;
    private const uint Prime = 16777619;

    public static int Of(string? name)
    {
        var hash = OffsetBasis;
        if (name is null)
        {
            return unchecked((int)hash);
        }
        for (var i = 0; i < name.Length; i++)
        {
            int codePoint = name[i];
            if (char.IsHighSurrogate(name[i]) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                codePoint = char.ConvertToUtf32(name[i], name[i + 1]);
                i++;
            }
            else if (char.IsSurrogate(name[i]))
            {
                // A lone surrogate encodes as U+FFFD, as the UTF-8 encoder would write it.
                codePoint = 0xFFFD;
            }
            hash = AddCodePoint(hash, codePoint);
        }
        return unchecked((int)hash);
    }

    private static uint AddCodePoint(uint hash, int codePoint)
    {
        if (codePoint < 0x80)
        {
            return AddByte(hash, codePoint);
        }
        if (codePoint < 0x800)
        {
            hash = AddByte(hash, 0xC0 | (codePoint >> 6));
            return AddByte(hash, 0x80 | (codePoint & 0x3F));
        }
        if (codePoint < 0x10000)
        {
            hash = AddByte(hash, 0xE0 | (codePoint >> 12));
            hash = AddByte(hash, 0x80 | ((codePoint >> 6) & 0x3F));
            return AddByte(hash, 0x80 | (codePoint & 0x3F));
        }
        hash = AddByte(hash, 0xF0 | (codePoint >> 18));
        hash = AddByte(hash, 0x80 | ((codePoint >> 12) & 0x3F));
        hash = AddByte(hash, 0x80 | ((codePoint >> 6) & 0x3F));
        return AddByte(hash, 0x80 | (codePoint & 0x3F));
    }

    private static uint AddByte(uint hash, int value) => unchecked((hash ^ (uint)value) * Prime);
}
