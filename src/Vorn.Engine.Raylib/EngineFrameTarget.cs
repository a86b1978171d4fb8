using Vorn.Engine.Platform;
using Vorn.Engine.Timing;
using EngineInput = Vorn.Engine.Device.Input;

namespace Vorn.Engine.Raylib;

/// <summary>
/// Lets a host drive an <see cref="Engine"/>: each host frame is one engine frame, the engine's input
/// step applies what the host fed in, its render step calls the host's <see cref="FrameHost.Render"/>,
/// and the application's pause and quit reach the engine. Main thread only.
/// </summary>
public sealed class EngineFrameTarget : IFrameTarget, IDisposable
{
    private readonly Engine _engine;
    private readonly FrameHost _host;
    private readonly EngineInput _input;
    private readonly Application _application;
    private readonly ManualClock? _manualClock;
    private readonly Action<Engine> _onInput;
    private readonly Action<Engine> _onRender;
    private readonly Action<bool> _onPause;

    /// <param name="manualClock">
    /// The engine's clock when it runs on the host's fixed steps (headless); each frame advances it by the
    /// host's delta. Null when the engine reads real time itself.
    /// </param>
    public EngineFrameTarget(Engine engine, FrameHost host, EngineInput input, Application application, ManualClock? manualClock)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(application);
        _engine = engine;
        _host = host;
        _input = input;
        _application = application;
        _manualClock = manualClock;
        _onInput = OnInput;
        _onRender = OnRender;
        _onPause = engine.SetApplicationPaused;
        engine.InputPhase += _onInput;
        engine.RenderPhase += _onRender;
        application.PauseChanged += _onPause;
    }

    public bool IsDisposed { get; private set; }

    public bool QuitRequested => _application.IsQuitRequested || _engine.IsQuitting;

    public void RunFrame(double deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        _manualClock?.Advance(deltaSeconds);
        _engine.RunFrame();
    }

    /// <summary>Tells the application and then the engine that the run is over.</summary>
    public void Quit()
    {
        _application.RaiseQuitting();
        _engine.Quit();
    }

    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        _engine.InputPhase -= _onInput;
        _engine.RenderPhase -= _onRender;
        _application.PauseChanged -= _onPause;
    }

    private void OnInput(Engine engine) => _input.BeginFrame();

    private void OnRender(Engine engine) => _host.Render();
}
