/*
 * Checks the bytes FrameWriter produces for outgoing TCP and socket frames, and how it treats the
 * buffer passed by reference. The writer returns the frame's size and the buffer may be longer, so
 * the layout tests compare only that many leading bytes.
 */
using Vorn.Net;

namespace Vorn.Tests.Net;

public class FrameWriterTests
{
    /// <summary>
    /// The length field counts the body plus 8, so three bytes give 11; numbers are little-endian,
    /// so 0x1234 is written as 0x34, 0x12.
    /// </summary>
    [Theory]
    [InlineData(0x1234, new byte[0], new byte[] { 8, 0, 0, 0, 0, 0, 0, 0, 0x34, 0x12, 0, 0, 0, 0, 0, 0 })]
    [InlineData(0xFFFF, new byte[] { 0x61, 0x62, 0x63 }, new byte[] { 11, 0, 0, 0, 0, 0, 0, 0, 0xFF, 0xFF, 0, 0, 0, 0, 0, 0, 0x61, 0x62, 0x63 })]
    public void Tcp_frames_are_laid_out_byte_by_byte(int type, byte[] body, byte[] expected)
    {
        byte[] buffer = new byte[20480];
        int size = FrameWriter.WriteTcp(new SNSSendData((ushort)type, body), ref buffer);

        Assert.Equal(expected, buffer[..size]);
    }

    /// <summary>
    /// Outgoing socket frames have a 10-byte header with one sequence number, and their length
    /// counts the body alone.
    /// </summary>
    [Theory]
    [InlineData(7, 0u, new byte[0], new byte[] { 0, 0, 0, 0, 7, 0, 0, 0, 0, 0 })]
    [InlineData(0x0102, 4294967295u, new byte[] { 9 }, new byte[] { 1, 0, 0, 0, 2, 1, 0xFF, 0xFF, 0xFF, 0xFF, 9 })]
    [InlineData(1, 0x0A0B0C0Du, new byte[] { 5, 6 }, new byte[] { 2, 0, 0, 0, 1, 0, 0x0D, 0x0C, 0x0B, 0x0A, 5, 6 })]
    public void Socket_frames_are_laid_out_byte_by_byte(int type, uint sequence, byte[] body, byte[] expected)
    {
        byte[] buffer = new byte[20480];
        int size = FrameWriter.WriteSocket(new NSSendData((ushort)type, sequence, body), ref buffer);

        Assert.Equal(expected, buffer[..size]);
    }

    [Fact]
    public void The_send_buffer_grows_to_exactly_a_large_frame_and_is_kept()
    {
        byte[] buffer = new byte[20480];
        byte[] original = buffer;

        // 20464 body bytes and a 16-byte header fill the 20480-byte buffer exactly, so it must not
        // be replaced.
        FrameWriter.WriteTcp(new SNSSendData(1, new byte[20480 - 16]), ref buffer);
        Assert.Same(original, buffer);

        // This frame needs 30016 bytes, so the writer puts a new array of just that size into the
        // caller's variable.
        FrameWriter.WriteTcp(new SNSSendData(1, new byte[30000]), ref buffer);
        Assert.Equal(30016, buffer.Length);
        byte[] grown = buffer;

        // A later 110-byte frame must reuse the larger array instead of shrinking it.
        FrameWriter.WriteSocket(new NSSendData(1, 1, new byte[100]), ref buffer);
        Assert.Same(grown, buffer);
    }
}
