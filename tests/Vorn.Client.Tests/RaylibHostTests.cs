/*
 * Runs the window host for a dozen frames with a target that shrinks the window partway, then
 * checks what the host reported and how large the screenshot came out. The target is both the
 * frame callback and the platform feed, so it can stamp a size report with the frame count at that
 * moment. The host is disposed before the checks, which read only values kept by the target, the
 * host's result and the file.
 */
using System.Numerics;
using Vorn.Engine.Device;
using Vorn.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Vorn.Client.Tests;

/// <summary>The window library keeps one window per process, so these run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}

[Collection(WindowCollection.Name)]
public sealed class RaylibHostTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vorn-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private sealed class Resizer : IFrameTarget, IPlatformFeed
    {
        private readonly RaylibHost _host;
        private readonly int _resizeAt;

        public Resizer(RaylibHost host, int resizeAt)
        {
            _host = host;
            _resizeAt = resizeAt;
        }

        /// <summary>
        /// Counts finished frames, so a report that arrives before the first frame carries 0.
        /// </summary>
        public int Frame { get; private set; }

        public List<(int Frame, int Width, int Height)> Sizes { get; } = new();

        public bool QuitRequested => false;

        public void RunFrame(double deltaSeconds)
        {
            _host.Texts.Add("resized", new Vector2(10, 10), 30, Vorn.Engine.Mathematics.Color.White);
            _host.Render();
            // Asked for after this frame was rendered and before the count goes up: with 2 here, a
            // later size report carries 3 or more.
            if (Frame == _resizeAt)
                RL.SetWindowSize(400, 300);
            Frame++;
        }

        public void ScreenSize(int width, int height) => Sizes.Add((Frame, width, height));

        /// <summary>
        /// Stays null until the host reports a device, so the test's null check shows that the
        /// report came.
        /// </summary>
        public GraphicsDeviceInfo? Graphics { get; private set; }

        public bool? Audio { get; private set; }

        public void GraphicsDevice(GraphicsDeviceInfo info) => Graphics = info;

        /// <summary>
        /// Implemented explicitly because the property above already uses the name Audio in this
        /// class.
        /// </summary>
        void IPlatformFeed.Audio(bool available) => Audio = available;

        public void Dpi(float dpi)
        {
        }

        public void MousePosition(Vector2 position)
        {
        }

        public void MouseButton(int button, bool down)
        {
        }

        public void Scroll(Vector2 delta)
        {
        }

        public void Key(KeyCode key, bool down)
        {
        }

        public void Character(int codePoint)
        {
        }

        public void Focus(bool focused)
        {
        }

        public void Pause(bool paused)
        {
        }
    }

    [DisplayFact]
    public void The_window_reports_its_device_and_a_resize_and_the_screenshot_has_the_new_size()
    {
        string shot = Path.Combine(_folder, "resized.png");
        RaylibHost host = new(new HostOptions(640, 360, FrameLimit: 12, ScreenshotPath: shot), TextWriter.Null);
        Resizer target = new(host, resizeAt: 2);
        int code;
        try
        {
            code = host.Run(target, target, new FixedFrameClock(1.0 / 60));
        }
        finally
        {
            // Runs even when the run throws, so that a failed test does not leave its window to
            // the next one in the process.
            host.Dispose();
        }

        Assert.Equal(0, code);
        Assert.True(host.ScreenshotWritten);
        Assert.NotNull(target.Audio);
        Assert.NotNull(target.Graphics);
        Assert.NotEqual("", target.Graphics.Value.Renderer);
        // the window library asks for GL 3.3 or later
        Assert.True(int.TryParse(target.Graphics.Value.Version.Split('.')[0], out int major) && major >= 3, target.Graphics.Value.Version);
        Assert.True(target.Graphics.Value.MaxTextureSize >= 1024);
        Assert.Equal((0, 640, 360), target.Sizes[0]);
        // Exactly two reports: the starting size and the new one, not one a frame.
        Assert.Equal(2, target.Sizes.Count);
        Assert.True(target.Sizes[1].Frame > 2, "the new size arrives before a later frame");
        Assert.Equal((400, 300), (target.Sizes[1].Width, target.Sizes[1].Height));
        byte[] png = File.ReadAllBytes(shot);
        // A PNG starts with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
        // type, so the big-endian width is at byte 16 and the height at byte 20.
        Assert.Equal(400, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(300, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }
}
