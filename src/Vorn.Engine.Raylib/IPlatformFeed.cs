using System.Numerics;
using Vorn.Engine.Device;

namespace Vorn.Engine.Raylib;

/// <summary>
/// Where a host delivers what the window learns: the graphics device and audio once, screen and input
/// events before each frame. Positions are screen pixels with the
/// origin at the bottom-left, y up. Main thread only, called before <see cref="IFrameTarget.RunFrame"/>.
/// </summary>
public interface IPlatformFeed
{
    /// <summary>The window's GL context, once it exists.</summary>
    void GraphicsDevice(GraphicsDeviceInfo info);

    /// <summary>Whether an audio output was opened.</summary>
    void Audio(bool available);

    /// <summary>Called once at start and again whenever the drawable size changes.</summary>
    void ScreenSize(int width, int height);

    /// <summary>The screen's density, when the monitor tells its physical size.</summary>
    void Dpi(float dpi);

    /// <summary>The mouse moved (only sent when it did).</summary>
    void MousePosition(Vector2 position);

    /// <summary>A mouse button went down or up: 0 left, 1 right, 2 middle.</summary>
    void MouseButton(int button, bool down);

    void Scroll(Vector2 delta);

    void Key(KeyCode key, bool down);

    /// <summary>A typed character as a Unicode code point.</summary>
    void Character(int codePoint);

    /// <summary>The window gained or lost keyboard focus (the host starts out assuming it has it).</summary>
    void Focus(bool focused);

    /// <summary>The window was minimised (paused) or restored, as a phone app goes to the background and back.</summary>
    void Pause(bool paused);
}
