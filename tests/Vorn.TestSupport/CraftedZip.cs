using System.Buffers.Binary;
using System.Text;

namespace Vorn.TestSupport;

/// <summary>
/// Writes zip files by hand, with whatever sizes the headers should declare, as a broken server or a
/// hostile file would. Entries are stored (method 0) unless their bytes are given as deflated.
/// </summary>
public static class CraftedZip
{
    /// <param name="Name">Entry name.</param>
    /// <param name="Data">The bytes written after the local header.</param>
    /// <param name="Declared">Uncompressed size in the headers; the content's length when null.</param>
    /// <param name="Stored">Compressed size in the headers; the data's length when null.</param>
    /// <param name="Zip64">Put both sizes in a zip64 extra field.</param>
    /// <param name="Crc">Checksum in the headers; that of <see cref="Content"/> when null.</param>
    /// <param name="Content">The uncompressed bytes when <see cref="Data"/> is deflated; null for stored.</param>
    public sealed record Entry(string Name, byte[] Data, ulong? Declared = null, ulong? Stored = null, bool Zip64 = false, uint? Crc = null, byte[]? Content = null);

    public static byte[] Build(params Entry[] entries)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        var offsets = new long[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            offsets[i] = ms.Position;
            Header(w, entries[i], central: false, offset: 0);
            w.Write(entries[i].Data);
        }

        long cd = ms.Position;
        for (int i = 0; i < entries.Length; i++)
        {
            Header(w, entries[i], central: true, offsets[i]);
        }

        long cdEnd = ms.Position;
        w.Write(0x06054b50u);
        w.Write((ushort)0);
        w.Write((ushort)0);
        w.Write((ushort)entries.Length);
        w.Write((ushort)entries.Length);
        w.Write((uint)(cdEnd - cd));
        w.Write((uint)cd);
        w.Write((ushort)0);
        w.Flush();
        return ms.ToArray();
    }

    private static void Header(BinaryWriter w, Entry e, bool central, long offset)
    {
        byte[] name = Encoding.UTF8.GetBytes(e.Name);
        byte[] content = e.Content ?? e.Data;
        ulong declared = e.Declared ?? (ulong)content.Length;
        ulong stored = e.Stored ?? (ulong)e.Data.Length;
        uint crc = e.Crc ?? Crc32.Compute(content);
        byte[] extra = e.Zip64 ? Zip64Extra(declared, stored) : [];
        w.Write(central ? 0x02014b50u : 0x04034b50u);
        if (central)
        {
            w.Write((ushort)45);
        }

        w.Write((ushort)45);
        w.Write((ushort)0);
        w.Write((ushort)(e.Content is null ? 0 : 8));
        w.Write((ushort)0);
        w.Write((ushort)0x21);
        w.Write(crc);
        w.Write(e.Zip64 ? 0xFFFFFFFFu : (uint)stored);
        w.Write(e.Zip64 ? 0xFFFFFFFFu : (uint)declared);
        w.Write((ushort)name.Length);
        w.Write((ushort)extra.Length);
        if (central)
        {
            w.Write((ushort)0);
            w.Write((ushort)0);
            w.Write((ushort)0);
            w.Write(0u);
            w.Write((uint)offset);
        }

        w.Write(name);
        w.Write(extra);
    }

    private static byte[] Zip64Extra(ulong declared, ulong stored)
    {
        var b = new byte[20];
        BinaryPrimitives.WriteUInt16LittleEndian(b, 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(2), 16);
        BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(4), declared);
        BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(12), stored);
        return b;
    }
}
