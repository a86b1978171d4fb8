using Vorn.Engine.Particles;
using Vorn.Engine.Scene;

namespace Vorn.Script;

/// <summary>
/// Signals the end of one run of the object's particle system to a script callback, once per arming:
/// scaled frame time is counted up to the run's length. Setting the callback re-arms the signal;
/// disabling the component or <see cref="Reset"/> drops the callback and re-arms the count.
/// </summary>
/// <remarks>Without a particle system the run's length is 0 and the signal comes at the first frame. Thread: main only.</remarks>
public sealed class LuaParticleEvent : ScriptBehaviour
{
    private GameObjectDelegate? _complete;
    private bool _didComplete;
    private bool _paused;
    private float _timer;
    private float _totalTime;

    public delegate void GameObjectDelegate(GameObject go);

    /// <summary>Written by scripts as "complete".</summary>
    public GameObjectDelegate? Complete
    {
        set
        {
            _complete = value;
            _didComplete = false;
        }
    }

    /// <summary>Length of one run in seconds: the particle system's main duration, read at start.</summary>
    public float TotalTime => _totalTime;

    public void Pause(bool value) => _paused = value;

    public void Reset()
    {
        _complete = null;
        _timer = 0f;
        _didComplete = false;
    }

    protected override void Start() => _totalTime = GetComponent<ParticleSystem>()?.Main.Duration ?? 0f;

    protected override void Update()
    {
        if (_didComplete || _paused)
        {
            return;
        }

        _timer += Engine.Time.DeltaTime;
        if (_timer >= _totalTime)
        {
            _didComplete = true;
            _timer = 0f;
            _complete?.Invoke(GameObject);
        }
    }

    protected override void OnDisable() => Reset();
}
