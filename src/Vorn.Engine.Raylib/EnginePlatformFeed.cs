using System.Numerics;
using System.Text;
using Vorn.Engine.Device;
using Vorn.Engine.Platform;
using EngineInput = Vorn.Engine.Device.Input;

namespace Vorn.Engine.Raylib;

/// <summary>
/// Hands the window's events to the engine's input, screen and application. The mouse's left button
/// drives finger 0, as a phone's finger would. Main thread only.
/// </summary>
public sealed class EnginePlatformFeed : IPlatformFeed
{
    private readonly EngineInput _input;
    private readonly Screen _screen;
    private readonly Application? _application;
    private readonly SystemInfo? _systemInfo;

    /// <summary>Feeds the engine's own input, screen, application and system information.</summary>
    public EnginePlatformFeed(Engine engine)
        : this(engine.Input, engine.Screen, engine.Application, engine.SystemInfo)
    {
    }

    public EnginePlatformFeed(EngineInput input, Screen screen, Application? application, SystemInfo? systemInfo = null)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(screen);
        _input = input;
        _screen = screen;
        _application = application;
        _systemInfo = systemInfo;
        _input.SimulateTouchWithMouse = true;
    }

    public void GraphicsDevice(GraphicsDeviceInfo info)
    {
        if (_systemInfo is null)
            return;
        _systemInfo.GraphicsDeviceType = GraphicsDeviceType.OpenGLCore;
        _systemInfo.GraphicsDeviceName = info.Renderer;
        _systemInfo.GraphicsDeviceVendor = info.Vendor;
        _systemInfo.GraphicsDeviceVersion = DescribeVersion(info.Version);
        _systemInfo.MaxTextureSize = info.MaxTextureSize;
        // the GL device draws instances with glDrawElementsInstancedBaseVertex, core since GL 3.2
        _systemInfo.SupportsInstancing = true;
    }

    public void Audio(bool available)
    {
        if (_systemInfo is not null)
            _systemInfo.SupportsAudio = available;
    }

    public void ScreenSize(int width, int height) => _screen.SetSize(width, height);

    public void Dpi(float dpi) => _screen.SetDpi(dpi);

    public void MousePosition(Vector2 position) => _input.InjectMousePosition(position);

    public void MouseButton(int button, bool down) => _input.InjectMouseButton(button, down);

    public void Scroll(Vector2 delta) => _input.InjectScroll(delta);

    public void Key(KeyCode key, bool down)
    {
        if (key != KeyCode.None)
            _input.InjectKey(key, down);
    }

    public void Character(int codePoint)
    {
        // control characters arrive as keys; lone surrogates are not text
        if (codePoint < 0x20 || codePoint == 0x7F || !Rune.IsValid(codePoint))
            return;
        _input.InjectText(new Rune(codePoint).ToString());
    }

    public void Focus(bool focused)
    {
        // keys released while the window was away never reach it
        if (!focused)
            _input.InjectReleaseAll();
        _application?.RaiseFocus(focused);
    }

    public void Pause(bool paused) => _application?.RaisePause(paused);

    /// <summary>"OpenGL 3.3 [3.3 (Core Profile) Mesa 22.3.6]" from the driver's version string.</summary>
    internal static string DescribeVersion(string driverVersion)
    {
        int end = 0;
        int dots = 0;
        while (end < driverVersion.Length && (char.IsAsciiDigit(driverVersion[end]) || (driverVersion[end] == '.' && ++dots < 2)))
            end++;
        string number = end > 0 ? driverVersion[..end].TrimEnd('.') : "0.0";
        return $"OpenGL {number} [{driverVersion}]";
    }
}
