/*
 * Supplies an empty virtual body for each feed callback, so a derived scenario overrides just the
 * ones whose values it reports. A callback left alone drops its value silently, so a forgotten
 * override shows up as a missing line of output, not as an error.
 */
using System.Numerics;
using Vorn.Engine.Device;

namespace Vorn.Engine.Raylib.Tests;

/// <summary>A platform feed that ignores everything; scenarios override what they report.</summary>
internal abstract class ScenarioFeed : IPlatformFeed
{
    public virtual void GraphicsDevice(GraphicsDeviceInfo info)
    {
    }

    public virtual void Audio(bool available)
    {
    }

    public virtual void ScreenSize(int width, int height)
    {
    }

    public virtual void Dpi(float dpi)
    {
    }

    public virtual void MousePosition(Vector2 position)
    {
    }

    public virtual void MouseButton(int button, bool down)
    {
    }

    public virtual void Scroll(Vector2 delta)
    {
    }

    public virtual void Key(KeyCode key, bool down)
    {
    }

    public virtual void Character(int codePoint)
    {
    }

    public virtual void Focus(bool focused)
    {
    }

    public virtual void Pause(bool paused)
    {
    }
}
