using System.Numerics;
using Raylib_cs;
using Vorn.Engine.Audio;
using Vorn.Engine.Device;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Raylib.Rendering;
using Vorn.Engine.Rendering;
using EngineColor = Vorn.Engine.Mathematics.Color;
using Color = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Vorn.Engine.Raylib;

/// <summary>
/// The desktop window standing in for the phone's screen: the mouse is finger 0, keys and typed characters
/// are forwarded, resizes are reported, the audio phase plays the frame's mix, and the render phase clears
/// the window and draws the world's cameras through the GL device. Main thread only.
/// </summary>
public sealed class RaylibHost : FrameHost
{
    private const int MouseButtons = 3;

    private readonly List<KeyboardKey> _keysDown = new();
    private readonly MouseButtonEdges _buttons = new(MouseButtons);
    private Vector2 _mouse = new(float.NaN, float.NaN);
    private bool _pointerSeen;
    private AudioOutput? _audio;
    private GlDevice? _device;
    private bool _open;
    private bool _fed;
    private Texture2D? _launchTexture;
    private int _width;
    private int _height;
    private bool _screenshotWritten;
    private bool _focused = true;
    private bool _paused;

    public RaylibHost(HostOptions options, TextWriter log)
        : base(options, log)
    {
        Clipboard = new WindowClipboard(() => _open);
        FrameCapture = new LastFrameCapture(this);
    }

    public override IClipboard Clipboard { get; }

    public override IScreenCapture? FrameCapture { get; }

    /// <summary>The GL device drawing the world, once the window is open (null when GL could not be reached).</summary>
    public GlDevice? Device => _device;

    /// <summary>True when an audio output device was opened.</summary>
    public bool HasAudio => _audio?.IsReady == true;

    /// <summary>True once the requested screenshot was written.</summary>
    public bool ScreenshotWritten => _screenshotWritten;

    public override void Render()
    {
        if (!_open)
            return;
        RL.ClearBackground(ToColor(Options.ClearColor));
        if (World is { } world && _device is not null)
        {
            world.RenderFrame(_device);
        }
    }

    public override void PlayAudio(AudioSystem audio) => _audio?.Pump(audio);

    /// <summary>
    /// Opens the window and presents the launch picture at once, as the phone shows an app's launch screen
    /// while the game is still being built; <see cref="FrameHost.Run"/> then uses this window.
    /// </summary>
    /// <exception cref="WindowUnavailableException">no display, or the window could not be opened</exception>
    public override void ShowLaunchScreen()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        OpenWindow();
        RL.BeginDrawing();
        RL.ClearBackground(ToColor(Options.ClearColor));
        DrawLaunchImage();
        RL.EndDrawing();
        Log.WriteLine(FirstFrameLine());
    }

    /// <summary>The log line of the first presented frame, with the time since the process started.</summary>
    public static string FirstFrameLine()
    {
        using System.Diagnostics.Process self = System.Diagnostics.Process.GetCurrentProcess();
        double seconds = (DateTime.Now - self.StartTime).TotalSeconds;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{FirstFrameMarker} {seconds:0.000} s after the start");
    }

    /// <summary>The start of <see cref="FirstFrameLine"/>, for whoever waits for the first frame.</summary>
    public const string FirstFrameMarker = "window: first frame";

    private void DrawLaunchImage()
    {
        if (Options.LaunchImagePath is not { } path)
            return;
        if (!File.Exists(path))
        {
            Log.WriteLine($"window: no launch picture at {path}");
            return;
        }
        Image image = RL.LoadImage(path);
        if (image.Width <= 0 || image.Height <= 0)
        {
            Log.WriteLine($"window: the launch picture {path} could not be read");
            return;
        }
        Texture2D texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        // cover the window, as the loading window's backdrop that follows it does
        float scale = MathF.Max((float)RL.GetScreenWidth() / texture.Width, (float)RL.GetScreenHeight() / texture.Height);
        float width = texture.Width * scale;
        float height = texture.Height * scale;
        RL.DrawTexturePro(
            texture,
            new Rectangle(0, 0, texture.Width, texture.Height),
            new Rectangle((RL.GetScreenWidth() - width) / 2, (RL.GetScreenHeight() - height) / 2, width, height),
            Vector2.Zero,
            0,
            Color.White);
        // kept until the game's frames begin: the draw is only flushed when the frame is presented
        _launchTexture = texture;
    }

    private void OpenWindow()
    {
        if (_open)
            return;
        using (DisplayProbe probe = DisplayProbe.Open(out string? reason) ?? throw new WindowUnavailableException(reason!))
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            RL.SetConfigFlags(ConfigFlags.ResizableWindow);
            RL.InitWindow(Options.Width, Options.Height, Options.Title);
        }
        if (!RL.IsWindowReady())
            throw new WindowUnavailableException("the window could not be opened");
        _open = true;
        // The phone's back key is the game's to handle, not a way out of the window.
        RL.SetExitKey(KeyboardKey.Null);
    }

    protected override void Open(IPlatformFeed feed)
    {
        if (_fed)
            return;
        OpenWindow();
        _fed = true;
        if (_launchTexture is { } launch)
        {
            RL.UnloadTexture(launch);
            _launchTexture = null;
        }
        unsafe
        {
            if (!_buttons.Listen((nint)RL.GetWindowHandle(), out string? edgeReason))
                Log.WriteLine($"input: mouse buttons are looked at once a frame ({edgeReason})");
        }
        _device = GlDevice.Create(out string? glReason);
        if (_device is null)
        {
            Log.WriteLine($"graphics: the GL device could not be made ({glReason}); the window shows its clear colour only");
        }
        else if (World is { } world)
        {
            world.Device = _device;
        }

        _audio = AudioOutput.Open(Log);
        feed.Audio(_audio.IsReady);
        if (GlInfo.Read() is GraphicsDeviceInfo graphics)
            feed.GraphicsDevice(graphics);
        _width = RL.GetScreenWidth();
        _height = RL.GetScreenHeight();
        feed.ScreenSize(_width, _height);
        int monitor = RL.GetCurrentMonitor();
        int millimetres = RL.GetMonitorPhysicalWidth(monitor);
        int pixels = RL.GetMonitorWidth(monitor);
        if (millimetres > 0 && pixels > 0)
            feed.Dpi(pixels * 25.4f / millimetres);
    }

    private static bool IsQuitChord() =>
        RL.IsKeyPressed(KeyboardKey.Q) && (RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl));

    protected override bool BeginFrame(IPlatformFeed feed)
    {
        // the close button, or Ctrl+Q: the game keeps Escape (the phone's back key) and a bare Q for itself
        if (RL.WindowShouldClose() || IsQuitChord())
            return false;

        int width = RL.GetScreenWidth();
        int height = RL.GetScreenHeight();
        if (width != _width || height != _height)
        {
            _width = width;
            _height = height;
            feed.ScreenSize(width, height);
        }

        bool focused = RL.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            feed.Focus(focused);
        }
        bool paused = RL.IsWindowMinimized();
        if (paused != _paused)
        {
            _paused = paused;
            feed.Pause(paused);
        }

        // a screenshot run's picture is the same wherever the desktop's pointer happens to be
        if (Options.ScreenshotPath is null)
            FeedPointer(feed, height);

        for (int code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
        {
            KeyboardKey key = (KeyboardKey)code;
            if (!_keysDown.Contains(key))
                _keysDown.Add(key);
            feed.Key(KeyMap.ToEngine(key), true);
        }
        for (int i = _keysDown.Count - 1; i >= 0; i--)
        {
            KeyboardKey key = _keysDown[i];
            if (RL.IsKeyUp(key))
            {
                _keysDown.RemoveAt(i);
                feed.Key(KeyMap.ToEngine(key), false);
            }
        }
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            feed.Character(c);

        RL.BeginDrawing();
        return true;
    }

    private void FeedPointer(IPlatformFeed feed, int height)
    {
        // position first, so that a press or release lands where the pointer is now; until the pointer has
        // been over the window once, the backend's position is its own guess (the window's centre), not a pointer
        _pointerSeen |= RL.IsCursorOnScreen();
        Vector2 mouse = RL.GetMousePosition();
        Vector2 position = new(mouse.X, height - mouse.Y);
        if (_pointerSeen && position != _mouse)
        {
            _mouse = position;
            feed.MousePosition(position);
        }
        _buttons.Feed(feed, static button => RL.IsMouseButtonDown((MouseButton)button));
        Vector2 wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
            feed.Scroll(wheel);
    }

    /// <summary>Presents the frame; the requested screenshot holds everything the frame drew.</summary>
    protected override void EndFrame()
    {
        if (IsCaptureFrame && !_screenshotWritten)
            _screenshotWritten = ScreenCapture.WritePng(Options.ScreenshotPath!, Log);
        RL.EndDrawing();
    }

    protected override int Finish()
    {
        if (Options.ScreenshotPath is not null && !_screenshotWritten)
        {
            Log.WriteLine($"screenshot: not written to {Options.ScreenshotPath}");
            return 1;
        }
        return 0;
    }

    protected override void Dispose(bool disposing)
    {
        if (_open)
        {
            _open = false;
            if (_launchTexture is { } launch)
                RL.UnloadTexture(launch);
            _audio?.Dispose();
            _device?.Dispose();
            RL.CloseWindow();
        }
        base.Dispose(disposing);
    }

    protected override void OnWorldChanged(RenderWorld? world)
    {
        if (world is not null && _device is not null)
        {
            world.Device = _device;
        }
    }

    /// <summary>
    /// Reads the back buffer, which between frames and before this frame's drawing still holds the frame
    /// last presented (the window's buffers are swapped by copy).
    /// </summary>
    private sealed class LastFrameCapture(RaylibHost host) : IScreenCapture
    {
        public byte[]? CaptureLastFramePng() => host._open ? ScreenCapture.ReadPng(host.Log) : null;
    }

    private static Color ToColor(EngineColor color)
    {
        Color32 c = color;
        return new Color(c.R, c.G, c.B, c.A);
    }
}
