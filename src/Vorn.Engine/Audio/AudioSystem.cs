using System.Numerics;

namespace Vorn.Engine.Audio;

/// <summary>
/// The engine's mixer: every enabled audio source, the listener, the listener's volume and pause, and a
/// voice limit. Once per frame, after late update, it advances every source by the frame's unscaled time and
/// computes its gain, pan and filter cutoff; when more sources sound than there are voices, those of the
/// lowest priority (then the quietest) go virtual: they keep time but are not heard. A window's audio output
/// only reads what this computed, so the numbers are the same headless and with sound.
/// </summary>
/// <remarks>Thread: main only; one per engine (<see cref="Engine.Audio"/>). The frame step allocates nothing.</remarks>
public sealed class AudioSystem
{
    /// <summary>Voices heard at once unless set otherwise.</summary>
    public const int DefaultMaxVoices = 32;

    private readonly Engine _engine;
    private readonly List<AudioListener> _listeners = new(1);
    private AudioSource[] _sources = new AudioSource[64];
    private int[] _order = new int[64];
    private int _count;
    private float _volume = 1f;
    private int _maxVoices = DefaultMaxVoices;
    private bool _warnedNoListener;

    internal AudioSystem(Engine engine) => _engine = engine;

    /// <summary>The listener's volume, 0 to 1, over every source.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>While set every source is silent; time goes on.</summary>
    public bool Paused { get; set; }

    /// <summary>How many sources are heard at once, at least 1.</summary>
    public int MaxVoices
    {
        get => _maxVoices;
        set => _maxVoices = Math.Max(1, value);
    }

    /// <summary>The listener heard from: the first enabled one.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[0] : null;

    /// <summary>Enabled sources, in no fixed order.</summary>
    public int SourceCount => _count;

    /// <summary>Sources that are heard in the last step (sounding and not virtual).</summary>
    public int VoicesInUse { get; private set; }

    public AudioSource GetSource(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _count);
        return _sources[index];
    }

    /// <summary>The frame's audio step; the engine runs it after late update.</summary>
    internal void Step(double seconds)
    {
        AudioSource.Listening listening = Listen();
        int sounding = 0;
        for (int i = 0; i < _count; i++)
        {
            AudioSource source = _sources[i];
            source.IsVirtual = false;
            source.Step(seconds, listening);
            if (source.Gain > 0f)
            {
                sounding++;
            }
        }

        VoicesInUse = sounding;
        if (sounding > _maxVoices)
        {
            LimitVoices();
        }
    }

    internal void Register(AudioSource source)
    {
        if (source.SystemIndex >= 0)
        {
            return;
        }

        if (_count == _sources.Length)
        {
            Array.Resize(ref _sources, _count * 2);
            Array.Resize(ref _order, _count * 2);
        }

        source.SystemIndex = _count;
        _sources[_count++] = source;
    }

    internal void Unregister(AudioSource source)
    {
        int index = source.SystemIndex;
        if (index < 0 || index >= _count || !ReferenceEquals(_sources[index], source))
        {
            return;
        }

        _count--;
        AudioSource moved = _sources[_count];
        _sources[index] = moved;
        moved.SystemIndex = index;
        _sources[_count] = null!;
        source.SystemIndex = -1;
        source.ClearGain();
    }

    internal void AddListener(AudioListener listener)
    {
        if (!_listeners.Contains(listener))
        {
            _listeners.Add(listener);
        }

        if (_listeners.Count > 1)
        {
            _engine.Log(LogKind.Warning, $"There are {_listeners.Count} audio listeners; only the one on '{_listeners[0].Name}' is heard.");
        }
    }

    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    private AudioSource.Listening Listen()
    {
        if (Listener is not { } listener)
        {
            if (_count > 0 && !_warnedNoListener)
            {
                _warnedNoListener = true;
                _engine.Log(LogKind.Warning, "There is no audio listener: every audio source is silent.");
            }

            return new AudioSource.Listening(false, Vector3.Zero, Vector3.UnitX, _volume, Paused);
        }

        _warnedNoListener = false;
        var transform = listener.Transform;
        return new AudioSource.Listening(true, transform.Position, transform.Right, _volume, Paused);
    }

    private void LimitVoices()
    {
        // insertion sort by (priority, then loudest first): a handful of sources, and no allocation
        int n = 0;
        for (int i = 0; i < _count; i++)
        {
            if (_sources[i].Gain <= 0f)
            {
                continue;
            }

            int j = n++;
            while (j > 0 && Before(_sources[i], _sources[_order[j - 1]]))
            {
                _order[j] = _order[j - 1];
                j--;
            }

            _order[j] = i;
        }

        for (int k = _maxVoices; k < n; k++)
        {
            AudioSource lost = _sources[_order[k]];
            lost.IsVirtual = true;
            lost.ClearGain();
        }

        VoicesInUse = _maxVoices;
    }

    private static bool Before(AudioSource a, AudioSource b) =>
        a.Priority != b.Priority ? a.Priority < b.Priority : a.Gain > b.Gain;
}
