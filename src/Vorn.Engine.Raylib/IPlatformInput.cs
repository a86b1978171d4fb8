using System.Numerics;

namespace Vorn.Engine.Raylib;

/// <summary>
/// Where a host delivers screen and input events before each frame. Positions are screen pixels with the
/// origin at the bottom-left, y up. Main thread only, called before <see cref="IFrameTarget.RunFrame"/>.
/// </summary>
public interface IPlatformInput
{
    /// <summary>Called once at start and again whenever the drawable size changes.</summary>
    void ScreenSize(int width, int height);

    /// <summary>The mouse acts as finger 0.</summary>
    void Touch(int fingerId, PointerPhase phase, Vector2 position);

    /// <summary>A key went down or up; <paramref name="key"/> is the window system's key code.</summary>
    void Key(int key, bool down);

    /// <summary>A typed character as a Unicode code point.</summary>
    void Character(int codePoint);

    /// <summary>The window gained or lost keyboard focus (the host starts out assuming it has it).</summary>
    void Focus(bool focused);

    /// <summary>The window was minimised (paused) or restored, as a phone app goes to the background and back.</summary>
    void Pause(bool paused);
}
