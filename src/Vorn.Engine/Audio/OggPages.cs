using System.Buffers.Binary;

namespace Vorn.Engine.Audio;

/// <summary>The page layer of an Ogg file: walking its pages, and a copy of a page's header with flags changed.</summary>
internal static class OggPages
{
    public const int HeaderLength = 27;
    private const byte EndOfStreamFlag = 0x04;
    private static readonly uint[] s_crcTable = MakeCrcTable();

    /// <summary>
    /// Byte patches (offset, value) that clear the end-of-stream flag of every whole page in <paramref name="data"/>,
    /// each page's checksum made again over its changed header, and a page to put after them that ends the
    /// stream instead (none when the data starts with no whole page). That page holds one packet that is not
    /// sound and has the position of the last page before it.
    /// </summary>
    public static List<(int Offset, byte Value)> MoveEndOfStream(byte[] data, out byte[]? endPage)
    {
        var patches = new List<(int, byte)>();
        endPage = null;
        int pos = 0;
        while (TryPage(data, pos, out int length))
        {
            endPage = data.AsSpan(pos, HeaderLength).ToArray();
            if ((data[pos + 5] & EndOfStreamFlag) != 0)
            {
                byte flags = (byte)(data[pos + 5] & ~EndOfStreamFlag);
                uint crc = Crc(data.AsSpan(pos, length), flags);
                patches.Add((pos + 5, flags));
                for (int i = 0; i < 4; i++)
                {
                    patches.Add((pos + 22 + i, (byte)(crc >> (8 * i))));
                }
            }

            pos += length;
        }

        if (endPage is not null)
        {
            uint sequence = BinaryPrimitives.ReadUInt32LittleEndian(endPage.AsSpan(18));
            Array.Resize(ref endPage, HeaderLength + 2);
            BinaryPrimitives.WriteUInt32LittleEndian(endPage.AsSpan(18), sequence + 1);
            endPage[26] = 1;
            endPage[27] = 1;
            // a packet whose first bit is set is a header, not sound
            endPage[28] = 1;
            BinaryPrimitives.WriteUInt32LittleEndian(endPage.AsSpan(22), Crc(endPage, EndOfStreamFlag));
            endPage[5] = EndOfStreamFlag;
        }

        return patches;
    }

    /// <summary>Whether a whole page starts at <paramref name="pos"/>, and its length.</summary>
    public static bool TryPage(ReadOnlySpan<byte> data, int pos, out int length)
    {
        length = 0;
        if (pos < 0 || data.Length - pos < HeaderLength || !data.Slice(pos, 4).SequenceEqual("OggS"u8))
        {
            return false;
        }

        int segments = data[pos + 26];
        if (data.Length - pos - HeaderLength < segments)
        {
            return false;
        }

        int body = 0;
        foreach (byte lacing in data.Slice(pos + HeaderLength, segments))
        {
            body += lacing;
        }

        length = HeaderLength + segments + body;
        return data.Length - pos >= length;
    }

    /// <summary>The page's checksum with its flags byte taken as <paramref name="flags"/> and the checksum field as zero.</summary>
    public static uint Crc(ReadOnlySpan<byte> page, byte flags)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte b = i switch
            {
                5 => flags,
                >= 22 and < 26 => 0,
                _ => page[i],
            };
            crc = (crc << 8) ^ s_crcTable[((crc >> 24) ^ b) & 0xFF];
        }

        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int j = 0; j < 8; j++)
            {
                r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            }

            table[i] = r;
        }

        return table;
    }
}
