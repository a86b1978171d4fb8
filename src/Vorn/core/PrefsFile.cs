/*
 * Turns a map of preferences into one byte array and back. Serialize writes the header, the count
 * and the entries; Deserialize checks the header, then walks the data with a single offset that
 * the read helpers advance by reference. Fields must therefore be read in exactly the order they
 * were written. Each of those reads goes through Take, which holds the bounds check.
 */
using System.Buffers.Binary;
using System.Text;

namespace Vorn.Core;

/// <summary>
/// The preference file: "VPRF", format byte 1, entry count, then per entry the key, a kind byte and the value.
/// Integers and lengths are 32-bit little-endian, floats their IEEE bits, texts UTF-8 with a length in front.
/// </summary>
/// <remarks>Thread: any; keeps no state. Reading is strict: any excess, shortfall or bad kind is an error.</remarks>
internal static class PrefsFile
{
    /// <summary>
    /// 1,048,576 entries; a larger or negative count is refused before any entry is read.
    /// </summary>
    public const int MaxEntries = 1 << 20;
    /// <summary>
    /// 16 MiB, counted in encoded bytes and not in characters.
    /// </summary>
    public const int MaxTextBytes = 16 << 20;
    public const long MaxFileBytes = 256L << 20;

    private static ReadOnlySpan<byte> Magic => "VPRF"u8;

    private const byte FormatVersion = 1;

    public static byte[] Serialize(Dictionary<string, PrefValue> map)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(map.Count);
            foreach (KeyValuePair<string, PrefValue> pair in map)
            {
                WriteText(w, pair.Key);
                PrefValue v = pair.Value;
                switch (v.Kind)
                {
                    case PrefKind.Int:
                        w.Write((byte)PrefKind.Int);
                        w.Write(v.Int);
                        break;
                    case PrefKind.Float:
                        w.Write((byte)PrefKind.Float);
                        w.Write(BitConverter.SingleToInt32Bits(v.Float));
                        break;
                    // A PrefValue made from a null text still has kind String, so null is told
                    // apart here by its Text. It gets a kind byte of its own and no length or
                    // bytes after it, which keeps it distinct from an empty text.
                    default:
                        if (v.Text == null)
                        {
                            w.Write((byte)PrefKind.NullString);
                        }
                        else
                        {
                            w.Write((byte)PrefKind.String);
                            WriteText(w, v.Text);
                        }

                        break;
                }
            }
        }

        return ms.ToArray();
    }

    public static Dictionary<string, PrefValue> Deserialize(ReadOnlySpan<byte> data)
    {
        // Nine bytes make the shortest valid file: four of magic, one of format and four of count,
        // which is what an empty map serializes to. Testing the length first keeps the slice and
        // the format byte below in range.
        if (data.Length < 9 || !data[..4].SequenceEqual(Magic))
        {
            throw new InvalidDataException("not a preference file");
        }

        if (data[4] != FormatVersion)
        {
            throw new InvalidDataException("unknown preference file format " + data[4]);
        }

        int at = 5;
        int count = ReadInt(data, ref at);
        if (count < 0 || count > MaxEntries)
        {
            throw new InvalidDataException("bad entry count " + count);
        }

        // The count comes from the file and is not yet backed by data, so it reserves room for at
        // most 4096 entries; the map grows past that as entries are really read.
        var map = new Dictionary<string, PrefValue>(Math.Min(count, 4096), StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string key = ReadText(data, ref at);
            byte kind = Take(data, ref at, 1)[0];
            PrefValue value = (PrefKind)kind switch
            {
                PrefKind.Int => new PrefValue(ReadInt(data, ref at)),
                PrefKind.Float => new PrefValue(BitConverter.Int32BitsToSingle(ReadInt(data, ref at))),
                PrefKind.String => new PrefValue(ReadText(data, ref at)),
                PrefKind.NullString => new PrefValue((string?)null),
                _ => throw new InvalidDataException("bad value kind " + kind),
            };
            // A key that appears twice fails the whole read, so neither value silently wins.
            if (!map.TryAdd(key, value))
            {
                throw new InvalidDataException("repeated key " + key);
            }
        }

        if (at != data.Length)
        {
            throw new InvalidDataException("trailing bytes in preference file");
        }

        return map;
    }

    private static void WriteText(BinaryWriter w, string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        w.Write(bytes.Length);
        w.Write(bytes);
    }

    private static ReadOnlySpan<byte> Take(ReadOnlySpan<byte> data, ref int at, int count)
    {
        // Subtracting avoids the overflow that at + count could hit with a huge count, as at never
        // exceeds the data length. With 10 bytes and at = 7, three are left, so a count of 4
        // throws.
        if (count < 0 || data.Length - at < count)
        {
            throw new InvalidDataException("preference file ends early");
        }

        ReadOnlySpan<byte> part = data.Slice(at, count);
        at += count;
        return part;
    }

    private static int ReadInt(ReadOnlySpan<byte> data, ref int at) =>
        BinaryPrimitives.ReadInt32LittleEndian(Take(data, ref at, 4));

    private static string ReadText(ReadOnlySpan<byte> data, ref int at)
    {
        int length = ReadInt(data, ref at);
        if (length < 0 || length > MaxTextBytes)
        {
            throw new InvalidDataException("bad text length " + length);
        }

        // The second argument makes malformed UTF-8 throw a DecoderFallbackException, where the
        // default decoder would put in replacement characters and change the text unnoticed.
        return new UTF8Encoding(false, true).GetString(Take(data, ref at, length));
    }
}
