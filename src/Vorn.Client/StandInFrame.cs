using Vorn.Engine.Platform;
using Vorn.Engine.Raylib;
using EngineInput = Vorn.Engine.Device.Input;

namespace Vorn.Client;

/// <summary>
/// Runs the input step, the first scene's label and the host's render phase until the client runs on the
/// engine's own frame loop. Main thread only.
/// </summary>
internal sealed class StandInFrame : IFrameTarget
{
    private readonly FrameHost _host;
    private readonly EngineInput _input;
    private readonly Application _application;
    private readonly FrameRateLabel _label;

    public StandInFrame(FrameHost host, EngineInput input, Application application)
    {
        _host = host;
        _input = input;
        _application = application;
        _label = new FrameRateLabel(host.Texts);
    }

    public bool QuitRequested => _application.IsQuitRequested;

    public void RunFrame(double deltaSeconds)
    {
        _input.BeginFrame();
        _label.Tick(deltaSeconds);
        _host.Render();
    }
}
