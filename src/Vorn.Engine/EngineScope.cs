namespace Vorn.Engine;

/// <summary>
/// Makes an engine the ambient <see cref="Engine.Current"/> until disposed, then restores the previous one.
/// Thread: the thread (or async flow) that entered.
/// </summary>
public readonly struct EngineScope : IDisposable
{
    private readonly Engine? _previous;
    private readonly bool _active;

    internal EngineScope(Engine? previous)
    {
        _previous = previous;
        _active = true;
    }

    public void Dispose()
    {
        if (_active)
        {
            Engine.SetCurrent(_previous);
        }
    }
}
