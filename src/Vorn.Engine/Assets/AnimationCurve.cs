/*
 * Turns a set of keys into a value at any time: the constructor takes its own time-sorted array,
 * and evaluation relies on that order to find the segment around the time and blend its two ends.
 */
namespace Vorn.Engine.Assets;

/// <summary>A curve of keys evaluated with cubic Hermite segments. Immutable; any thread.</summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;

    public AnimationCurve(IReadOnlyList<Keyframe> keys)
    {
        _keys = new Keyframe[keys.Count];
        for (int i = 0; i < _keys.Length; i++)
        {
            _keys[i] = keys[i];
        }

        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>Value at <paramref name="time"/>, clamped to the first and last keys.</summary>
    public float Evaluate(float time)
    {
        if (_keys.Length == 0)
        {
            return 0f;
        }

        if (time <= _keys[0].Time)
        {
            return _keys[0].Value;
        }

        int last = _keys.Length - 1;
        if (time >= _keys[last].Time)
        {
            return _keys[last].Value;
        }

        int i = 0;
        // Stays in bounds because the time is below the last key's here, so the scan stops at the
        // latest on the final segment.
        while (_keys[i + 1].Time < time)
        {
            i++;
        }

        var a = _keys[i];
        var b = _keys[i + 1];
        float dt = b.Time - a.Time;
        if (dt <= 0f)
        {
            return b.Value;
        }

        float t = (time - a.Time) / dt;
        float t2 = t * t;
        float t3 = t2 * t;
        // Tangents are slopes per unit of time, so dt scales them to the segment: values 0 and 10,
        // dt 2, t 0.5 and flat tangents give 5.
        return ((2 * t3) - (3 * t2) + 1) * a.Value
            + (t3 - (2 * t2) + t) * dt * a.OutTangent
            + ((-2 * t3) + (3 * t2)) * b.Value
            + (t3 - t2) * dt * b.InTangent;
    }
}
