/*
 * Reads line metrics straight from the bytes of a font file, without loading its glyphs. TryRead
 * checks the signature, walks the table directory to find the head and hhea tables, then takes the
 * units per em from the first and the three vertical distances from the second. Numbers are
 * big-endian, and the distances are in font units, to be divided by UnitsPerEm.
 */
using System.Buffers.Binary;

namespace Quorvex.Engine.UI;

/// <summary>The few facts of a TrueType or OpenType font file the text layout needs: its vertical metrics.</summary>
public readonly record struct TrueTypeInfo(int UnitsPerEm, int Ascender, int Descender, int LineGap)
{
    /// <summary>Reads the font's header tables; false when the data is not a font file.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out TrueTypeInfo info)
    {
        info = default;
        if (data.Length < 12)
        {
            return false;
        }
        var version = BinaryPrimitives.ReadUInt32BigEndian(data);
        // 1.0 (TrueType outlines), "true" (older Apple fonts) and "OTTO" (CFF outlines).
        if (version != 0x00010000 && version != 0x74727565 && version != 0x4F54544F)
        {
            return false;
        }
        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        // The directory is a 12-byte header plus 16 bytes a table, so 10 tables need 172 bytes.
        if (12 + (tableCount * 16) > data.Length)
        {
            return false;
        }
        var head = -1;
        var hhea = -1;
        for (var i = 0; i < tableCount; i++)
        {
            var record = data.Slice(12 + (i * 16), 16);
            var tag = BinaryPrimitives.ReadUInt32BigEndian(record);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            // Subtracting instead of adding offset and length avoids unsigned overflow. One entry
            // outside the data rejects the whole file, whichever table it names.
            if (offset > (uint)data.Length || length > (uint)data.Length - offset)
            {
                return false;
            }
            // The minimum lengths keep the fixed-offset reads below inside the data.
            if (tag == 0x68656164 && length >= 54)
            {
                head = (int)offset;
            }
            else if (tag == 0x68686561 && length >= 36)
            {
                hhea = (int)offset;
            }
        }
        if (head < 0 || hhea < 0)
        {
            return false;
        }
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data[(head + 18)..]);
        int ascender = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 4)..]);
        int descender = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 6)..]);
        int lineGap = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 8)..]);
        // The descender is normally negative: 800 and -200 make a height of 1000.
        if (unitsPerEm <= 0 || ascender - descender <= 0)
        {
            return false;
        }
        info = new TrueTypeInfo(unitsPerEm, ascender, descender, Math.Max(0, lineGap));
        return true;
    }
}
