/*
 * Checks how FrameDecoder cuts a byte stream into messages, for the TCP layout and for the
 * sequenced socket layout. TcpFrame and SocketFrame build input by hand, so the decoder is not
 * tested against the writer's own idea of the format. The bytes go in through Feed, whole or in
 * chunks, and finished messages land in a FrameCollector. Other tests cover the limits of the
 * length field and the second way in, where body bytes are copied straight into the decoder's
 * array and then committed.
 */
using System.Buffers.Binary;
using Vorn.Net;

namespace Vorn.Tests.Net;

public class FrameDecoderTests
{
    /// <summary>
    /// Largest body the decoders here accept, 1 MiB; the TCP length field may reach 8 more, as it
    /// counts part of the header.
    /// </summary>
    private const int Cap = 1 << 20;

    /// <summary>
    /// Builds a 16-byte little-endian header and the body. The length at 0 counts the body plus 8,
    /// so 3000 body bytes give 3008; the type sits at 8. Bytes 4 to 7 and 10 to 15 take the junk
    /// value, which the decoder must ignore.
    /// </summary>
    private static byte[] TcpFrame(ushort type, byte[] body, byte junk = 0)
    {
        byte[] frame = new byte[16 + body.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)body.Length + 8);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(8), type);
        for (int i = 4; i < 8; i++)
        {
            frame[i] = junk;
        }

        for (int i = 10; i < 16; i++)
        {
            frame[i] = junk;
        }

        body.CopyTo(frame, 16);
        return frame;
    }

    /// <summary>
    /// Builds a 14-byte header: the length at 0 counts the body alone, the type is at 4 and the
    /// sequence numbers are at 6 and 10.
    /// </summary>
    private static byte[] SocketFrame(ushort type, uint seqf, uint seqb, byte[] body)
    {
        byte[] frame = new byte[14 + body.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)body.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(4), type);
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(6), seqf);
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(10), seqb);
        body.CopyTo(frame, 14);
        return frame;
    }

    /// <summary>
    /// Since 7 is odd, the pattern repeats only after 256 bytes, so lost or shifted bytes show up
    /// in a comparison.
    /// </summary>
    private static byte[] Body(int length, int seed) => Enumerable.Range(0, length).Select(i => (byte)(i * 7 + seed)).ToArray();

    /// <summary>
    /// Cuts the stream into pieces, the last one possibly shorter. The decoder's Error becomes the
    /// assertion message and is read after Feed has run.
    /// </summary>
    private static void FeedInChunks(FrameDecoder decoder, byte[] stream, int chunk, FrameCollector sink)
    {
        for (int i = 0; i < stream.Length; i += chunk)
        {
            Assert.True(decoder.Feed(stream.AsSpan(i, Math.Min(chunk, stream.Length - i)), sink), decoder.Error);
        }
    }

    /// <summary>
    /// Small sizes split every header field, 15 to 17 fall around the TCP header size, and 65536
    /// passes either test's whole stream in one call.
    /// </summary>
    public static TheoryData<int> Chunks => new() { 1, 2, 3, 7, 15, 16, 17, 100, 1 << 16 };

    [Theory]
    [MemberData(nameof(Chunks))]
    public void Tcp_frames_come_out_whole_and_in_order_over_any_split(int chunk)
    {
        // empty body, one byte, a long body, junk in the ignored header bytes
        byte[][] bodies = [[], [42], Body(3000, 1), Body(5, 2)];
        byte[] stream = [.. TcpFrame(1, bodies[0]), .. TcpFrame(2, bodies[1]), .. TcpFrame(0xFFFF, bodies[2]), .. TcpFrame(4, bodies[3], junk: 0xAB)];
        var decoder = new FrameDecoder(sequenced: false, Cap);
        var sink = new FrameCollector();

        FeedInChunks(decoder, stream, chunk, sink);

        Assert.Equal([1, 2, 0xFFFF, 4], sink.Frames.Select(f => (int)f.Type));
        for (int i = 0; i < bodies.Length; i++)
        {
            Assert.Equal(bodies[i], sink.Frames[i].Data);
            Assert.Equal((uint)bodies[i].Length, sink.Frames[i].Size);
        }

        // After the last frame the decoder must wait for a new length field with no leftover bytes
        // counted.
        Assert.Equal(NSMessageState.Size, decoder.State);
        Assert.Equal(0, decoder.Offset);
    }

    [Theory]
    [MemberData(nameof(Chunks))]
    public void Socket_frames_carry_both_sequence_numbers_unchanged_over_any_split(int chunk)
    {
        // The sequence pairs mix 0 with the largest uint, so swapped fields or a signed conversion
        // would be noticed.
        byte[][] bodies = [[], Body(1, 3), Body(2500, 4)];
        (uint F, uint B)[] seqs = [(0, 4294967295), (4294967295, 0), (7, 3)];
        byte[] stream = [.. SocketFrame(10, seqs[0].F, seqs[0].B, bodies[0]), .. SocketFrame(11, seqs[1].F, seqs[1].B, bodies[1]), .. SocketFrame(12, seqs[2].F, seqs[2].B, bodies[2])];
        var decoder = new FrameDecoder(sequenced: true, Cap);
        var sink = new FrameCollector();

        FeedInChunks(decoder, stream, chunk, sink);

        Assert.Equal(3, sink.Frames.Count);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(10 + i, sink.Frames[i].Type);
            Assert.Equal(seqs[i].F, sink.Frames[i].SequenceIDf);
            Assert.Equal(seqs[i].B, sink.Frames[i].SequenceIDb);
            Assert.Equal(bodies[i], sink.Frames[i].Data);
        }
    }

    [Theory]
    [InlineData(false, 16)]
    [InlineData(true, 14)]
    public void An_empty_body_is_delivered_right_after_its_header(bool sequenced, int headerSize)
    {
        byte[] frame = sequenced ? SocketFrame(5, 1, 2, []) : TcpFrame(5, []);
        Assert.Equal(headerSize, frame.Length);
        var decoder = new FrameDecoder(sequenced, Cap);
        var sink = new FrameCollector();

        // One byte short of the header nothing may come out. The last header byte must then
        // deliver the frame by itself, because no body byte will follow to trigger it.
        Assert.True(decoder.Feed(frame.AsSpan(0, headerSize - 1), sink));
        Assert.Empty(sink.Frames);
        Assert.True(decoder.Feed(frame.AsSpan(headerSize - 1), sink));

        NSMessage message = Assert.Single(sink.Frames);
        Assert.Empty(message.Data!);
        Assert.Equal(NSMessageState.Size, decoder.State);
    }

    /// <summary>
    /// A TCP length counts 8 bytes besides the body, so 0 and 7 would mean a negative body size.
    /// Cap + 9 and Cap + 1 are one byte over the limit in their layouts. The sequenced layout has
    /// no value that is too small, as 0 is an empty body.
    /// </summary>
    [Theory]
    [InlineData(false, 0u)]
    [InlineData(false, 7u)]
    [InlineData(false, Cap + 8u + 1u)]
    [InlineData(false, uint.MaxValue)]
    [InlineData(true, Cap + 1u)]
    [InlineData(true, uint.MaxValue)]
    public void A_bad_length_stops_at_the_length_field_and_allocates_no_body(bool sequenced, uint lengthField)
    {
        byte[] header = new byte[sequenced ? 14 : 16];
        BinaryPrimitives.WriteUInt32LittleEndian(header, lengthField);
        var decoder = new FrameDecoder(sequenced, Cap);
        var sink = new FrameCollector();

        // Feed runs on this thread, so the per-thread counter catches its allocations. The
        // 4096-byte allowance leaves room for the error text but not for a body of the claimed
        // size.
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool ok = decoder.Feed(header, sink);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(ok);
        Assert.NotNull(decoder.Error);
        Assert.StartsWith("Bad frame length", decoder.Error);
        Assert.Empty(sink.Frames);
        Assert.True(allocated < 4096, $"allocated {allocated} bytes");
    }

    /// <summary>
    /// These are the smallest and largest valid values: 8 and Cap + 8 for TCP, 0 and Cap for the
    /// sequenced layout.
    /// </summary>
    [Theory]
    [InlineData(false, 8u)]
    [InlineData(false, Cap + 8u)]
    [InlineData(true, 0u)]
    [InlineData(true, Cap)]
    public void Lengths_up_to_the_limit_are_accepted(bool sequenced, uint lengthField)
    {
        // The input stops just before the type field, at offset 8 or 4, so an accepted length
        // leaves the decoder in the Type state.
        byte[] header = new byte[sequenced ? 4 : 8];
        BinaryPrimitives.WriteUInt32LittleEndian(header, lengthField);
        var decoder = new FrameDecoder(sequenced, Cap);

        Assert.True(decoder.Feed(header, new FrameCollector()));
        Assert.Equal(NSMessageState.Type, decoder.State);
    }

    [Fact]
    public void A_body_read_straight_into_its_array_completes_the_frame()
    {
        byte[] body = Body(5000, 9);
        byte[] frame = TcpFrame(3, body);
        var decoder = new FrameDecoder(sequenced: false, Cap);
        var sink = new FrameCollector();

        // No body array is offered until a header has given its size.
        Assert.False(decoder.TryGetBodyTarget(1, out _));
        // 100 bytes cover the 16-byte header and 84 body bytes, leaving 4916 for the direct path.
        Assert.True(decoder.Feed(frame.AsSpan(0, 100), sink));
        int fed = 100;
        // Each round copies at most 777 bytes into the offered memory and must commit exactly that
        // many, since the decoder cannot see the copy itself. The commit that fills the body
        // delivers the frame, after which no target is offered and the loop ends.
        while (decoder.TryGetBodyTarget(1, out Memory<byte> target))
        {
            int n = Math.Min(777, target.Length);
            frame.AsSpan(fed, n).CopyTo(target.Span);
            fed += n;
            Assert.True(decoder.CommitBody(n, sink));
        }

        Assert.Equal(frame.Length, fed);
        Assert.Equal(body, Assert.Single(sink.Frames).Data);
    }
}
