using System.Buffers.Binary;

namespace Quorvex.Engine.Audio;

internal static partial class AudioDecoder
{
    /// <summary>What the Ogg pages of a Vorbis stream claim, checked against its headers before decoding.</summary>
    private readonly record struct OggLayout(long TotalFrames, int LongBlock);

    /// <summary>
    /// Walks the Ogg pages of the first logical stream without decoding audio: reads the block sizes and the
    /// modes' block flags from the headers, counts the frames each audio packet yields and compares the running
    /// count with every page's granule position. A stream whose positions disagree with its block sizes
    /// (which can keep the Vorbis decoder from ever returning) is refused; so is one that claims no audio.
    /// </summary>
    private static OggLayout CheckOggLayout(byte[] data, string name)
    {
        var packets = new List<(int Start, int Length)>();
        var pageEnds = new List<(int PacketCount, long Granule, bool Last)>();
        using var assembled = new MemoryStream();
        var position = 0;
        int? serial = null;
        var packetStart = 0;
        while (position + 27 <= data.Length)
        {
            var page = data.AsSpan(position);
            if (!page[..4].SequenceEqual("OggS"u8))
            {
                // Bytes between pages are skipped up to the next page, as the decoder does.
                var next = page[1..].IndexOf("OggS"u8);
                if (next < 0)
                {
                    break;
                }
                position += next + 1;
                continue;
            }
            var flags = page[5];
            var granule = BinaryPrimitives.ReadInt64LittleEndian(page[6..]);
            var pageSerial = BinaryPrimitives.ReadInt32LittleEndian(page[14..]);
            int segments = page[26];
            if (position + 27 + segments > data.Length)
            {
                throw Failure($"Sound '{name}': the Ogg data ends inside a page header.");
            }
            var bodyLength = 0;
            for (var i = 0; i < segments; i++)
            {
                bodyLength += page[27 + i];
            }
            var bodyStart = position + 27 + segments;
            if (bodyStart + bodyLength > data.Length)
            {
                // A page cut short at the end of the file: the decoder stops before it.
                break;
            }
            serial ??= pageSerial;
            if (pageSerial == serial)
            {
                var at = bodyStart;
                for (var i = 0; i < segments; i++)
                {
                    int lace = page[27 + i];
                    assembled.Write(data, at, lace);
                    at += lace;
                    if (lace < 255)
                    {
                        packets.Add((packetStart, (int)assembled.Length - packetStart));
                        packetStart = (int)assembled.Length;
                    }
                }
                pageEnds.Add((packets.Count, granule, (flags & 0x04) != 0));
            }
            position = bodyStart + bodyLength;
        }
        var bytes = assembled.GetBuffer();
        if (packets.Count < 3)
        {
            throw Failure($"Sound '{name}': the Vorbis stream is missing its headers.");
        }
        var identification = bytes.AsSpan(packets[0].Start, packets[0].Length);
        if (identification.Length < 30 || identification[0] != 1)
        {
            throw Failure($"Sound '{name}': the Vorbis identification header is damaged.");
        }
        int shortBlock = 1 << (identification[28] & 0x0F), longBlock = 1 << (identification[28] >> 4);
        if (shortBlock < 64 || longBlock > 8192 || shortBlock > longBlock)
        {
            throw Failure($"Sound '{name}': invalid Vorbis block sizes {shortBlock} and {longBlock}.");
        }
        var modeIsLong = ReadModeBlockFlags(bytes.AsSpan(packets[2].Start, packets[2].Length), name);
        var modeBits = BitsFor(modeIsLong.Length - 1);

        // Frames decoded up to the end of each packet: the first audio packet only primes the overlap.
        long frames = 0;
        var previousBlock = 0;
        var framesAtPacket = new long[packets.Count];
        var lastPacketFrames = new int[packets.Count];
        for (var p = 3; p < packets.Count; p++)
        {
            var (start, length) = packets[p];
            if (length == 0)
            {
                framesAtPacket[p] = frames;
                continue;
            }
            var first = bytes[start];
            if ((first & 1) != 0)
            {
                throw Failure($"Sound '{name}': a Vorbis audio packet is damaged.");
            }
            var mode = ReadBits(bytes.AsSpan(start, length), 1, modeBits);
            if (mode >= modeIsLong.Length)
            {
                throw Failure($"Sound '{name}': a Vorbis audio packet names mode {mode} of {modeIsLong.Length}.");
            }
            var block = modeIsLong[mode] ? longBlock : shortBlock;
            var yielded = previousBlock == 0 ? 0 : (previousBlock / 4) + (block / 4);
            frames += yielded;
            previousBlock = block;
            framesAtPacket[p] = frames;
            lastPacketFrames[p] = yielded;
        }

        // A granule position counts the frames completed on its page; only the last page may end short of its packets.
        long? offset = null;
        long total = 0;
        for (var i = 0; i < pageEnds.Count; i++)
        {
            var (count, granule, last) = pageEnds[i];
            last |= i == pageEnds.Count - 1;
            if (count <= 3 || granule == -1)
            {
                continue;
            }
            if (granule < 0)
            {
                throw Failure($"Sound '{name}': negative Ogg granule position.");
            }
            var computed = framesAtPacket[count - 1];
            // The first page may trim the start (a smaller position); a stream that ends on its first page trims its end.
            offset ??= last ? 0 : granule - computed;
            if (offset > 0)
            {
                throw Failure($"Sound '{name}': the Vorbis stream does not start at its beginning.");
            }
            var expected = computed + offset.Value;
            var matches = last
                ? granule <= expected && granule >= expected - lastPacketFrames[count - 1]
                : granule == expected;
            if (!matches)
            {
                throw Failure($"Sound '{name}': the Ogg positions ({granule}) do not match the Vorbis block sizes ({expected}); the stream is damaged.");
            }
            total = granule;
            if (last)
            {
                break;
            }
        }
        if (total <= 0)
        {
            throw Failure($"Sound '{name}': the Vorbis data holds no samples (empty or damaged).");
        }
        return new OggLayout(total, longBlock);
    }

    /// <summary>
    /// The block flag of every mode, read backwards from the end of the setup header: the modes are its last
    /// field (each a block flag, two zero 16-bit types and a mapping number), after a 6-bit count, before the framing bit.
    /// </summary>
    private static bool[] ReadModeBlockFlags(ReadOnlySpan<byte> setup, string name)
    {
        if (setup.Length < 8 || setup[0] != 5)
        {
            throw Failure($"Sound '{name}': the Vorbis setup header is damaged.");
        }
        var framing = (setup.Length * 8) - 1;
        while (framing >= 0 && ReadBits(setup, framing, 1) == 0)
        {
            framing--;
        }
        var fitting = 0;
        while (fitting < 64)
        {
            var modeStart = framing - (41 * (fitting + 1));
            if (modeStart < 56 || ReadBits(setup, modeStart + 1, 16) != 0 || ReadBits(setup, modeStart + 17, 16) != 0)
            {
                break;
            }
            fitting++;
        }
        for (var count = fitting; count >= 1; count--)
        {
            var first = framing - (41 * count);
            if (first - 6 >= 56 && ReadBits(setup, first - 6, 6) == count - 1)
            {
                var flags = new bool[count];
                for (var m = 0; m < count; m++)
                {
                    flags[m] = ReadBits(setup, first + (41 * m), 1) != 0;
                }
                return flags;
            }
        }
        throw Failure($"Sound '{name}': the Vorbis setup header's modes are damaged.");
    }

    /// <summary>Bits needed to write values up to <paramref name="value"/>.</summary>
    private static int BitsFor(int value)
    {
        var bits = 0;
        while (value > 0)
        {
            bits++;
            value >>= 1;
        }
        return bits;
    }

    /// <summary>Reads <paramref name="count"/> bits from a bit offset, least significant first, as Vorbis packs them.</summary>
    private static int ReadBits(ReadOnlySpan<byte> bytes, int bitOffset, int count)
    {
        var value = 0;
        for (var i = 0; i < count; i++)
        {
            var bit = bitOffset + i;
            if ((bit >> 3) >= bytes.Length)
            {
                break;
            }
            value |= ((bytes[bit >> 3] >> (bit & 7)) & 1) << i;
        }
        return value;
    }
}
