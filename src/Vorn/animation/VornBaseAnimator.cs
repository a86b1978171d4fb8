/*
 * Runs a small state machine that replays a legacy animation clip: Delay, Playing, Interval, then
 * Delay again. OnPlay enters the cycle at Delay, OnUpdate advances it by frame time, and OnStop
 * leaves it. Alongside that, Interpolate writes the animator's value into the clip's speed. The
 * cycle's steps share animInterop and animState, and each transition inside the cycle zeroes the
 * timer.
 */
using Vorn.Engine.Assets;
using Vorn.Engine;
using Vorn.Engine.Animation;

namespace Vorn.Animation;

/// <summary>
/// Plays the clip <see cref="animationName"/> of <see cref="targetAnimation"/> in a delay, play and interval
/// cycle of its own while the animator runs, with the animator's eased value as the clip's speed.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public class VornBaseAnimator : VornAnimator
{
    public string? animationName;

    public LegacyAnimation? targetAnimation;

    public float animation_delayTime;

    public float animation_intervalTime;

    /// <summary>
    /// Seconds since the current state began, compared with the delay and interval limits; Playing
    /// ignores it and watches the animation instead.
    /// </summary>
    internal float animInterop;

    internal AnimState animState = AnimState.Stop;

    public VornBaseAnimator()
        : base(1, updateHook: true)
    {
    }

    /// <summary>Clip cycle, after every tick; its time is not capped.</summary>
    public override void OnUpdate()
    {
        animInterop += FrameTime;
        switch (animState)
        {
            case AnimState.Delay:
                // The comparison is strict and the overshoot is dropped: with a delay of 0.5 and
                // frames of 0.2, the clip starts on the third tick, at 0.6, and the next state
                // counts from 0.
                if (animInterop > animation_delayTime)
                {
                    animInterop = 0f;
                    animState = AnimState.Playing;
                    if (EngineObject.IsAlive(targetAnimation) && !targetAnimation.IsPlaying && animationName is not null)
                    {
                        targetAnimation.Play(animationName, PlayMode.StopSameLayer);
                        Engine.LogSink(LogKind.Log, "Play Animation!!!!");
                    }
                }

                break;

            case AnimState.Playing:
                // A missing or destroyed target counts as finished, so the cycle moves on to
                // Interval instead of waiting here.
                if (!EngineObject.IsAlive(targetAnimation) || !targetAnimation.IsPlaying)
                {
                    animInterop = 0f;
                    animState = AnimState.Interval;
                }

                break;

            case AnimState.Interval:
                if (animInterop > animation_intervalTime)
                {
                    animInterop = 0f;
                    animState = AnimState.Delay;
                }

                break;
        }
    }

    /// <summary>
    /// Copies the settings but not the timer or state, so the other animator keeps its own place in
    /// the cycle; one of another type fails the cast.
    /// </summary>
    public override void CopyTo(VornAnimator other)
    {
        base.CopyTo(other);
        var same = (VornBaseAnimator)other;
        same.animationName = animationName;
        same.targetAnimation = targetAnimation;
        same.animation_delayTime = animation_delayTime;
        same.animation_intervalTime = animation_intervalTime;
    }

    protected override void ApplyOwnFields(TemplateFieldReader reader, TemplateReferences references)
    {
        if (reader.Has(nameof(animationName), out SerializedValue name))
        {
            animationName = name.AsString();
        }

        // A field that yields no component leaves the current target in place.
        targetAnimation = reader.ComponentField<LegacyAnimation>(nameof(targetAnimation)) ?? targetAnimation;
        animation_delayTime = reader.FloatField(nameof(animation_delayTime), animation_delayTime);
        animation_intervalTime = reader.FloatField(nameof(animation_intervalTime), animation_intervalTime);
    }

    protected override void Interpolate(float[] args)
    {
        if (EngineObject.IsAlive(targetAnimation) && targetAnimation[animationName!] is { } clip)
        {
            clip.Speed = args[0];
        }
    }

    protected override void OnPlay()
    {
        animInterop = 0f;
        animState = AnimState.Delay;
    }

    protected override void OnStop()
    {
        if (GetComponent<LegacyAnimation>() is { } own && EngineObject.IsAlive(own))
        {
            own.Stop();
        }

        // OnUpdate has no case for Stop, so nothing plays until OnPlay sets Delay again.
        animState = AnimState.Stop;
    }
}
