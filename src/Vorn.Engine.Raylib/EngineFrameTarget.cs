using Vorn.Engine.Timing;

namespace Vorn.Engine.Raylib;

/// <summary>
/// Lets a host drive an <see cref="Engine"/>: each host frame is one engine frame (whose input step applies
/// what the host fed in), the engine's audio phase calls the host's <see cref="FrameHost.PlayAudio"/> with the
/// mix the audio step has just computed, and its render phase calls <see cref="FrameHost.Render"/>.
/// Main thread only.
/// </summary>
public sealed class EngineFrameTarget : IFrameTarget, IDisposable
{
    private readonly Engine _engine;
    private readonly FrameHost _host;
    private readonly ManualClock? _manualClock;
    private readonly Action<Engine> _onAudio;
    private readonly Action<Engine> _onRender;

    /// <param name="manualClock">
    /// The engine's clock when it runs on the host's fixed steps (headless); each frame advances it by the
    /// host's delta. Null when the engine reads real time itself.
    /// </param>
    public EngineFrameTarget(Engine engine, FrameHost host, ManualClock? manualClock)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(host);
        _engine = engine;
        _host = host;
        _manualClock = manualClock;
        _onAudio = OnAudio;
        _onRender = OnRender;
        engine.AudioPhase += _onAudio;
        engine.RenderPhase += _onRender;
        host.World = engine.Rendering;
    }

    public bool IsDisposed { get; private set; }

    public bool QuitRequested => _engine.Application.IsQuitRequested || _engine.IsQuitting;

    public void RunFrame(double deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        _manualClock?.Advance(deltaSeconds);
        _engine.RunFrame();
    }

    /// <summary>Tells the application, and through it the engine, that the run is over.</summary>
    public void Quit()
    {
        _engine.Application.RaiseQuitting();
        _engine.Quit();
    }

    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        _engine.AudioPhase -= _onAudio;
        _engine.RenderPhase -= _onRender;
        if (ReferenceEquals(_host.World, _engine.Rendering))
        {
            _host.World = null;
        }
    }

    private void OnAudio(Engine engine) => _host.PlayAudio(engine.Audio);

    private void OnRender(Engine engine) => _host.Render();
}
