/*
 * Checks CaptureUtils by capturing regions through cameras and looking at the file written, the
 * MD5 and bytes handed to the callback, and the state the cameras are left in. Each test gets its
 * own engine, entered run contexts and temporary folder from the constructor, and Dispose takes
 * them down in reverse order. The callbacks have run by the time a capture call returns, so the
 * tests read their results directly.
 */
using System.Numerics;
using Vorn.App;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Platform;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using EngineRoot = Vorn.Engine.Engine;

namespace Vorn.Tests.Core;

/// <summary>Screen capture without a window (read-backs are zeros): files, digests, callbacks and bad input.</summary>
public sealed class CaptureUtilsTests : IDisposable
{
    /// <summary>
    /// Holds both the data and the cache folder, so deleting it in Dispose removes what a test
    /// wrote there.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-capture-").FullName;
    private readonly EngineRoot _engine = new(new ManualClock());
    private readonly RunContexts _contexts;
    private readonly RunContexts.Scope _scope;
    private readonly List<string> _errors = [];

    public CaptureUtilsTests()
    {
        _engine.UsePlatform(new ApplicationOptions { DataDirectory = Path.Combine(_root, "data"), CacheDirectory = Path.Combine(_root, "cache") });
        // Only errors and exceptions are kept, so a test can assert that a capture logged none
        // while other messages pass.
        _engine.LogSink = (kind, message) =>
        {
            if (kind is LogKind.Error or LogKind.Exception)
            {
                _errors.Add(message);
            }
        };
        _contexts = new RunContexts(_engine, TextWriter.Null);
        _scope = _contexts.Enter();
        _engine.Screen.SetSize(320, 200);
    }

    public void Dispose()
    {
        _scope.Dispose();
        _contexts.Dispose();
        _engine.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private string DataFile(string name) => Path.Combine(_engine.Application.PersistentDataPath, name);

    [Fact]
    public void Png_and_jpeg_are_written_with_their_md5_and_cameras_get_their_own_targets_back()
    {
        var eye = new GameObject("eye");
        Camera camera = eye.AddComponent<Camera>();
        var own = new RenderTexture(16, 16);
        camera.TargetTexture = own;
        Camera plain = new GameObject("plain").AddComponent<Camera>();
        var got = new List<(string Md5, byte[]? Bytes)>();

        // The fractional size is cut down, not rounded: 100.7 by 50.2 gives a 100 by 50 image,
        // checked below. The null in the camera list must be skipped.
        CaptureUtils.CapturePNG(new Rect(10.9f, 5f, 100.7f, 50.2f), [camera, null, plain], 16, "shots/a.png", (md5, bytes) => got.Add((md5, bytes)));
        CaptureUtils.CaptureJPG(new Rect(0f, 0f, 100f, 50f), [camera], 0, "shots/a.jpg", (md5, bytes) => got.Add((md5, bytes)));

        // A capture points each camera at another target for a while; afterwards one must have its
        // own texture back and the other must again have none.
        Assert.Same(own, camera.TargetTexture);
        Assert.Null(plain.TargetTexture);
        Assert.Equal(2, got.Count);
        byte[] png = File.ReadAllBytes(DataFile("shots/a.png"));
        Assert.Equal(png, got[0].Bytes);
        Assert.Equal(VORNUtils.CalcMD5(png), got[0].Md5);
        Assert.True(PngDecoder.TryDecode(png, out int w, out int h, out _, out string error), error);
        Assert.Equal((100, 50), (w, h));
        // Byte 25 of a PNG is the colour type, after the 8-byte signature, 8 bytes of chunk length
        // and name, 4 of width, 4 of height and 1 of bit depth; 6 means RGBA.
        Assert.Equal(6, png[25]);
        byte[] jpg = File.ReadAllBytes(DataFile("shots/a.jpg"));
        Assert.Equal(VORNUtils.CalcMD5(jpg), got[1].Md5);
        // These two bytes are the marker that opens a JPEG file.
        Assert.Equal([0xFF, 0xD8], jpg[..2]);
        Assert.Empty(_errors);
    }

    [Fact]
    public void Bad_input_is_refused_or_captures_nothing()
    {
        var got = new List<(string Md5, byte[]? Bytes)>();
        Assert.Throws<ArgumentNullException>(() => CaptureUtils.CapturePNG(new Rect(0, 0, 10, 10), null!, 24, "x.png", null));

        // no camera: whatever the new target holds is still captured, written and handed over
        CaptureUtils.CapturePNG(new Rect(0, 0, 8, 8), [], 24, "empty.png", (md5, bytes) => got.Add((md5, bytes)));
        Assert.True(File.Exists(DataFile("empty.png")));
        // Four bytes for each of the 64 pixels, so 256.
        Assert.Equal(8 * 8 * 4, Decode(got[0].Bytes!).Length);

        // an empty region: nothing to encode, nothing written, the callback hears of it
        CaptureUtils.CaptureJPG(new Rect(0, 0, 0, 50), [], 24, "none.jpg", (md5, bytes) => got.Add((md5, bytes)));
        Assert.Equal(("", (byte[]?)null), got[1]);
        Assert.False(File.Exists(DataFile("none.jpg")));

        // a name that leaves the data folder is not written; the capture still reports its bytes
        CaptureUtils.CapturePNG(new Rect(0, 0, 4, 4), [], 24, "../outside.png", (md5, bytes) => got.Add((md5, bytes)));
        Assert.False(File.Exists(Path.Combine(_root, "data", "..", "outside.png")));
        Assert.NotNull(got[2].Bytes);

        // a destroyed camera is skipped
        Camera gone = new GameObject("gone").AddComponent<Camera>();
        // The camera goes with its object, but the variable still refers to it, so the list below
        // holds a destroyed camera rather than a null.
        EngineObject.DestroyImmediate(gone.GameObject);
        CaptureUtils.CapturePNG(new Rect(0, 0, 4, 4), [gone], 24, "gone.png", null);
        Assert.True(File.Exists(DataFile("gone.png")));
    }

    private static byte[] Decode(byte[] png)
    {
        Assert.True(PngDecoder.TryDecode(png, out _, out _, out byte[] rgba, out string error), error);
        return rgba;
    }
}
