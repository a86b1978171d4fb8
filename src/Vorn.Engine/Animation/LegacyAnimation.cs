using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Animation;

/// <summary>
/// The legacy animation component: named clip states that play keyed transform curves on the object and
/// its children, with a default clip that plays when the component starts (unless switched off).
/// </summary>
/// <remarks>
/// <para>Each update, every enabled state advances by the scaled frame time times its speed and samples
/// its clip: "localPosition", "localScale" and "localEulerAngles" channels (".x", ".y", ".z") of the
/// transform at the binding's path, and the float fields of components there that let clips key them
/// (<see cref="IAnimatedFields"/>). A once clip stops at its end after sampling its last pose; clamp
/// holds the last pose and keeps playing; loop and ping-pong run on. Events whose time is passed are sent
/// as messages to the object, without requiring a receiver.</para>
/// <para>Thread: main only, in the update step.</para>
/// </remarks>
public sealed class LegacyAnimation : Behaviour, ITemplateFields
{
    private readonly List<AnimationState> _states = [];
    private AnimationWrap? _wrapMode;

    public LegacyAnimation()
    {
    }

    /// <summary>The default clip.</summary>
    public AnimationClip? Clip { get; set; }

    public bool PlayAutomatically { get; set; } = true;

    /// <summary>The component's wrap mode: as set, else the default clip's.</summary>
    public AnimationWrap WrapMode
    {
        get => _wrapMode ?? Clip?.Wrap ?? AnimationWrap.Once;
        set => _wrapMode = value;
    }

    /// <summary>Whether any clip plays.</summary>
    public bool IsPlaying
    {
        get
        {
            for (int i = 0; i < _states.Count; i++)
            {
                if (_states[i].Enabled)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public int ClipCount => _states.Count;

    /// <summary>The state of the clip named <paramref name="name"/>, or null.</summary>
    public AnimationState? this[string name] => Find(name);

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var reader = new TemplateFieldReader(fields, references);
        if (reader.AssetsField<AnimationClip>("clips") is { } clips)
        {
            foreach (AnimationClip? c in clips)
            {
                if (c is not null)
                {
                    AddClip(c, c.Name);
                }
            }
        }

        if (reader.AssetField<AnimationClip>("clip", null) is { } clip)
        {
            Clip = clip;
            AddClip(clip, clip.Name);
        }

        PlayAutomatically = reader.BoolField("playAutomatically", PlayAutomatically);
    }

    /// <summary>Adds <paramref name="clip"/> under <paramref name="name"/>; a name already held keeps its state.</summary>
    public AnimationState AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(name);
        if (Find(name) is { } existing)
        {
            return existing;
        }

        var state = new AnimationState(name, clip);
        _states.Add(state);
        return state;
    }

    public bool IsPlayingClip(string name) => Find(name)?.Enabled == true;

    /// <summary>Plays the default clip, stopping every other one. False without a default clip.</summary>
    public bool Play() => Clip is not null && Play(Clip.Name, PlayMode.StopAll);

    /// <summary>Plays the clip from its start; false when there is no clip of that name.</summary>
    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        AnimationState? state = Find(name);
        if (state is null)
        {
            return false;
        }

        for (int i = 0; i < _states.Count; i++)
        {
            AnimationState other = _states[i];
            if (!ReferenceEquals(other, state) && (mode == PlayMode.StopAll || other.Layer == state.Layer))
            {
                other.Enabled = false;
                other.Time = 0f;
            }
        }

        state.Time = state.Speed < 0f ? state.Length : 0f;
        state.Enabled = true;
        Sample(state, state.SampleTime());
        return true;
    }

    /// <summary>Stops every clip, rewinding it.</summary>
    public void Stop()
    {
        for (int i = 0; i < _states.Count; i++)
        {
            _states[i].Enabled = false;
            _states[i].Time = 0f;
        }
    }

    public void Stop(string name)
    {
        if (Find(name) is { } state)
        {
            state.Enabled = false;
            state.Time = 0f;
        }
    }

    /// <summary>Poses the object as the enabled clips stand now.</summary>
    public void Sample()
    {
        for (int i = 0; i < _states.Count; i++)
        {
            if (_states[i].Enabled)
            {
                Sample(_states[i], _states[i].SampleTime());
            }
        }
    }

    protected override void Start()
    {
        if (PlayAutomatically && Clip is not null)
        {
            Play();
        }
    }

    protected override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        for (int i = 0; i < _states.Count; i++)
        {
            AnimationState state = _states[i];
            if (!state.Enabled)
            {
                continue;
            }

            float before = state.Time;
            state.Time = before + (dt * state.Speed);
            float length = state.Length;
            bool ended = state.WrapMode is AnimationWrap.Once && (state.Time >= length || state.Time < 0f);
            Sample(state, state.SampleTime());
            FireEvents(state, before, state.Time);
            if (ended)
            {
                state.Enabled = false;
                state.Time = 0f;
            }
        }
    }

    private AnimationState? Find(string? name)
    {
        if (name is null)
        {
            return null;
        }

        for (int i = 0; i < _states.Count; i++)
        {
            if (string.Equals(_states[i].Name, name, StringComparison.Ordinal))
            {
                return _states[i];
            }
        }

        return null;
    }

    private void Sample(AnimationState state, float time)
    {
        IReadOnlyList<AnimationCurveBinding> curves = state.Clip.Curves;
        for (int i = 0; i < curves.Count; i++)
        {
            AnimationCurveBinding binding = curves[i];
            Transform? t = binding.Path.Length == 0 ? Transform : Transform.Find(binding.Path);
            if (t is null)
            {
                continue;
            }

            if (!string.Equals(binding.ComponentType, "Transform", StringComparison.Ordinal))
            {
                if (t.GameObject.GetComponent(binding.ComponentType) is IAnimatedFields keyed)
                {
                    keyed.SetAnimatedFloat(binding.Property, binding.Curve.Evaluate(time));
                }

                continue;
            }

            float value = binding.Curve.Evaluate(time);
            string property = binding.Property;
            int dot = property.LastIndexOf('.');
            if (dot < 0 || dot != property.Length - 2)
            {
                continue;
            }

            int axis = property[^1] - 'x';
            if ((uint)axis > 2u)
            {
                continue;
            }

            ReadOnlySpan<char> name = property.AsSpan(0, dot);
            if (name.SequenceEqual("localPosition"))
            {
                t.LocalPosition = With(t.LocalPosition, axis, value);
            }
            else if (name.SequenceEqual("localScale"))
            {
                t.LocalScale = With(t.LocalScale, axis, value);
            }
            else if (name.SequenceEqual("localEulerAngles"))
            {
                t.LocalEulerAngles = With(t.LocalEulerAngles, axis, value);
            }
        }
    }

    private void FireEvents(AnimationState state, float from, float to)
    {
        IReadOnlyList<AnimationEvent> events = state.Clip.Events;
        float length = state.Length;
        if (events.Count == 0 || length <= 0f || from == to)
        {
            return;
        }

        // Whole passes of a looping clip fire each event once per pass crossed.
        float lo = Math.Min(from, to);
        float hi = Math.Max(from, to);
        int passes = state.WrapMode is AnimationWrap.Loop or AnimationWrap.PingPong ? (int)MathF.Floor(hi / length) - (int)MathF.Floor(lo / length) : 0;
        for (int i = 0; i < events.Count; i++)
        {
            AnimationEvent e = events[i];
            int count = CrossingCount(e.Time, lo, hi, length, passes, state.WrapMode);
            for (int k = 0; k < count && IsAlive(this); k++)
            {
                GameObject.SendMessage(e.FunctionName, e.StringParameter, SendMessageOptions.DontRequireReceiver);
            }
        }
    }

    private static int CrossingCount(float eventTime, float lo, float hi, float length, int passes, AnimationWrap wrap)
    {
        if (wrap is not (AnimationWrap.Loop or AnimationWrap.PingPong))
        {
            return eventTime > lo && eventTime <= hi ? 1 : 0;
        }

        int count = 0;
        float start = MathF.Floor(lo / length) * length;
        for (int p = 0; p <= passes; p++)
        {
            float at = start + (p * length) + eventTime;
            if (at > lo && at <= hi)
            {
                count++;
            }
        }

        return count;
    }

    private static Vector3 With(Vector3 v, int axis, float value)
    {
        switch (axis)
        {
            case 0:
                v.X = value;
                break;
            case 1:
                v.Y = value;
                break;
            default:
                v.Z = value;
                break;
        }

        return v;
    }
}
