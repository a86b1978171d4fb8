using System.Numerics;
using Vorn.Engine.Raylib;

namespace Vorn.Client;

/// <summary>
/// Drives the first scene's label and the host's render phase until the client runs on the engine's own
/// frame loop. Main thread only.
/// </summary>
internal sealed class StandInFrame : IFrameTarget, IPlatformInput
{
    private readonly FrameHost _host;
    private readonly FrameRateLabel _label;

    public StandInFrame(FrameHost host)
    {
        _host = host;
        _label = new FrameRateLabel(host.Texts);
    }

    public bool QuitRequested => false;

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public void RunFrame(double deltaSeconds)
    {
        _label.Tick(deltaSeconds);
        _host.Render();
    }

    public void ScreenSize(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public void Touch(int fingerId, PointerPhase phase, Vector2 position)
    {
    }

    public void Key(int key, bool down)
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
