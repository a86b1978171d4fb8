using Vorn.Engine.Assets;

namespace Vorn.Engine.Animation;

/// <summary>One clip of a <see cref="LegacyAnimation"/>: its play position, speed and wrap.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class AnimationState : TrackedReference
{
    private AnimationWrap? _wrapMode;

    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Whether the clip plays.</summary>
    public bool Enabled { get; set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    /// <summary>Playback speed; the legacy-clip animator sets it every interpolating tick.</summary>
    public float Speed { get; set; } = 1f;

    public int Layer { get; set; }

    public float Weight { get; set; } = 1f;

    public float Length => Clip.Length;

    /// <summary><see cref="Time"/> as a fraction of the length (past 1 once a looping clip has wrapped).</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    /// <summary>The state's own wrap when set, the clip's otherwise.</summary>
    public AnimationWrap WrapMode
    {
        get => _wrapMode ?? Clip.Wrap;
        set => _wrapMode = value;
    }

    /// <summary>Where in the clip <see cref="Time"/> lands under the wrap mode.</summary>
    internal float SampleTime()
    {
        float length = Length;
        if (length <= 0f)
        {
            return 0f;
        }

        return WrapMode switch
        {
            AnimationWrap.Loop => Mathematics.Mathf.Repeat(Time, length),
            AnimationWrap.PingPong => Mathematics.Mathf.PingPong(Time, length),
            _ => Math.Clamp(Time, 0f, length),
        };
    }
}
