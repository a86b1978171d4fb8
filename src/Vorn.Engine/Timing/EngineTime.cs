namespace Vorn.Engine.Timing;

/// <summary>
/// Frame time of one engine. Scaled values follow <see cref="TimeScale"/>; unscaled and real-time values
/// do not. While fixed steps run, <see cref="DeltaTime"/> and <see cref="Time"/> give the fixed step's
/// values. Thread: main (values are written at the start of each frame).
/// </summary>
public sealed class EngineTime
{
    private readonly IEngineClock _clock;
    private readonly double _origin;
    private double _lastFrameReal;
    private double _time;
    private double _unscaledTime;
    private double _fixedTime;
    private double _fixedAccumulator;
    private float _deltaTime;
    private float _unscaledDeltaTime;
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;
    private float _maximumDeltaTime = 1f / 3f;

    internal EngineTime(IEngineClock clock)
    {
        _clock = clock;
        _origin = clock.Now;
        _lastFrameReal = _origin;
    }

    /// <summary>Scaled seconds since the last frame, capped by <see cref="MaximumDeltaTime"/>.</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : _deltaTime;

    /// <summary>Real seconds since the last frame, not capped.</summary>
    public float UnscaledDeltaTime => _unscaledDeltaTime;

    /// <summary>Scale of game time; 0 stops scaled time and fixed steps.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeScale = value;
        }
    }

    /// <summary>Number of frames started so far; 1 during the first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Real seconds since the engine was created, read live from the clock.</summary>
    public float RealtimeSinceStartup => (float)(_clock.Now - _origin);

    public double RealtimeSinceStartupAsDouble => _clock.Now - _origin;

    /// <summary>Length of one fixed step in scaled seconds.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Cap on one frame's scaled delta, which also bounds the fixed steps per frame.</summary>
    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _maximumDeltaTime = value;
        }
    }

    /// <summary>Scaled seconds since start, at the start of this frame (or of the running fixed step).</summary>
    public float Time => (float)TimeAsDouble;

    public double TimeAsDouble => InFixedStep ? _fixedTime : _time;

    /// <summary>Scaled time at the start of this frame, fixed steps or not.</summary>
    internal double FrameTimeAsDouble => _time;

    /// <summary>Unscaled seconds since start, at the start of this frame.</summary>
    public float UnscaledTime => (float)_unscaledTime;

    public double UnscaledTimeAsDouble => _unscaledTime;

    /// <summary>Scaled time of the last fixed step.</summary>
    public float FixedTime => (float)_fixedTime;

    /// <summary>True while fixed steps run.</summary>
    public bool InFixedStep { get; private set; }

    internal void BeginFrame()
    {
        double now = _clock.Now;
        double unscaled = System.Math.Max(0.0, now - _lastFrameReal);
        _lastFrameReal = now;
        _unscaledDeltaTime = (float)unscaled;
        _unscaledTime += unscaled;
        _deltaTime = (float)System.Math.Min(unscaled, _maximumDeltaTime) * _timeScale;
        _time += _deltaTime;
        _fixedAccumulator += _deltaTime;
        FrameCount++;
    }

    /// <summary>Takes one fixed step off the accumulator when a whole step is due.</summary>
    internal bool TryBeginFixedStep()
    {
        // a small slack keeps float rounding from dropping a step that is due
        if (_fixedAccumulator + 1e-7 < _fixedDeltaTime)
        {
            InFixedStep = false;
            return false;
        }

        _fixedAccumulator -= _fixedDeltaTime;
        _fixedTime += _fixedDeltaTime;
        InFixedStep = true;
        return true;
    }

    internal void EndFixedSteps() => InFixedStep = false;
}
