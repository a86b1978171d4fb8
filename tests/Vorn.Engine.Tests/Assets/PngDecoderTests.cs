using Vorn.Engine.Assets;

namespace Vorn.Engine.Tests.Assets;

public class PngDecoderTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 11)]
    [InlineData(32, 5)]
    public void Decodes_every_row_filter(int w, int h)
    {
        var pixels = TestPng.Pattern(w, h);
        Assert.True(PngDecoder.TryDecode(TestPng.Encode(w, h, pixels), out int dw, out int dh, out var rgba, out string error), error);
        Assert.Equal((w, h), (dw, dh));
        Assert.Equal(pixels, rgba);
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "truncated", b => b[..(b.Length - 20)] },
        { "bad crc", b => { var c = (byte[])b.Clone(); c[20] ^= 1; return c; } },
        { "huge size", b => { var c = (byte[])b.Clone(); c[16] = 0x7F; return c; } },
        { "not png", _ => new byte[] { 1, 2, 3 } },
        { "signature only", b => b[..8] },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_images_fail_with_a_reason(string label, Func<byte[], byte[]> damage)
    {
        var png = damage(TestPng.Encode(4, 4, TestPng.Pattern(4, 4)));
        Assert.False(PngDecoder.TryDecode(png, out _, out _, out _, out string error), label);
        Assert.NotEmpty(error);
    }
}
