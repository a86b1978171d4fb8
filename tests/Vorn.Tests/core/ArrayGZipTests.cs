/*
 * Checks ArrayGZip, which turns a packed table into rows of floats. A table is a four-byte header,
 * column count then row count as 16-bit little-endian numbers, followed by the gzip-compressed
 * floats row by row. Pack and Floats build such tables, and the tests then bend the header, the
 * payload length or the compressed bytes to pin down which exception each kind of damage gives.
 */
using System.IO.Compression;
using Vorn.Core;
using Vorn.Tests.Core.Support;

namespace Vorn.Tests.Core;

public sealed class ArrayGZipTests
{
    [Fact]
    public void A_table_of_two_rows_and_three_columns_reads_back()
    {
        byte[] table = Pack(3, 2, Floats(1, 2, 3, 4, 5, 6));
        Assert.Equal(new byte[] { 3, 0, 2, 0 }, table[..4]);

        float[][] rows = ArrayGZip.LoadFloatFromStream(table);

        Assert.Equal(2, rows.Length);
        Assert.Equal([1f, 2f, 3f], rows[0]);
        Assert.Equal([4f, 5f, 6f], rows[1]);
    }

    /// <summary>
    /// Zero columns still give one empty array per row (0 by 4 gives four), while zero rows give no
    /// arrays.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(3, 0, 0)]
    [InlineData(0, 4, 4)]
    public void Empty_dimensions_read_nothing_compressed(int columns, int rows, int arrays)
    {
        // the compressed part is garbage: it must not be touched
        byte[] table = [(byte)columns, 0, (byte)rows, 0, 0xde, 0xad];

        float[][] result = ArrayGZip.LoadFloatFromStream(table);

        Assert.Equal(arrays, result.Length);
        Assert.All(result, r => Assert.Empty(r));
    }

    [Fact]
    public void Extra_decompressed_bytes_are_ignored_and_one_byte_short_is_an_error()
    {
        byte[] data = Floats(1, 2, 3, 4);

        // The condition takes an empty slice of row 0, so it holds once the 2 by 1 table, with 10
        // surplus bytes, has loaded. The value compared is then row 1 of the 2 by 2 table, which
        // has 2 surplus bytes.
        Assert.Equal([3f, 4f], ArrayGZip.LoadFloatFromStream(Pack(2, 1, [.. data, 9, 9]))[0][..0].Length == 0
            ? ArrayGZip.LoadFloatFromStream(Pack(2, 2, [.. data, 9, 9]))[1]
            : []);
        // Two by two floats need 16 bytes and 15 are packed.
        Assert.Throws<EndOfStreamException>(() => ArrayGZip.LoadFloatFromStream(Pack(2, 2, data[..^1])));
    }

    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 1, 0, 1 })]
    public void A_header_shorter_than_four_bytes_is_an_error(byte[] table)
    {
        Assert.Throws<EndOfStreamException>(() => ArrayGZip.LoadFloatFromStream(table));
    }

    [Fact]
    public void A_damaged_stream_is_an_error()
    {
        byte[] table = Pack(1, 1, Floats(1));
        table[10] ^= 0xff;
        // A gzip stream ends with a four-byte CRC and a four-byte length, so the fifth byte from
        // the end belongs to the CRC.
        table[^5] ^= 0xff;

        Assert.ThrowsAny<Exception>(() => ArrayGZip.LoadFloatFromStream(table));
    }

    [Fact]
    public void A_header_asking_for_more_than_the_limit_is_refused_before_allocating()
    {
        // The header claims 65535 by 65535 floats, about 17 GB. The expected exception type
        // separates a refusal from running out of data, which gives EndOfStreamException.
        byte[] table = [0xff, 0xff, 0xff, 0xff, .. Pack(0, 0, [])[4..]];

        Assert.Throws<InvalidDataException>(() => ArrayGZip.LoadFloatFromStream(table));
    }

    [Fact]
    public void LoadFloat_reads_the_text_asset_at_a_path()
    {
        using var f = new CoreFixture();
        byte[] table = Pack(1, 1, Floats(7.5f));
        f.Context.LoadTextAssetBytes = p => p == "Data/table" ? table : null;

        Assert.Equal(7.5f, ArrayGZip.LoadFloat("Data/table")[0][0]);
        Assert.Throws<FileNotFoundException>(() => ArrayGZip.LoadFloat("Data/none"));
    }

    private static byte[] Floats(params float[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++)
        {
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 4), values[i]);
        }

        return bytes;
    }

    private static byte[] Pack(int columns, int rows, byte[] payload)
    {
        using var ms = new MemoryStream();
        ms.Write([(byte)columns, (byte)(columns >> 8), (byte)rows, (byte)(rows >> 8)]);
        // The gzip stream must be closed before ToArray, since closing writes its last block and
        // trailer; leaveOpen keeps the memory stream usable afterwards.
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true))
        {
            gz.Write(payload);
        }

        return ms.ToArray();
    }
}
