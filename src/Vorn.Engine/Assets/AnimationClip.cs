namespace Vorn.Engine.Assets;

/// <summary>Keyed property curves and events over a length of time.</summary>
/// <remarks>Main thread.</remarks>
public sealed class AnimationClip : Asset
{
    public AnimationClip(string name, float length, float frameRate, AnimationWrap wrap, bool legacy, IReadOnlyList<AnimationCurveBinding> curves, IReadOnlyList<AnimationEvent> events)
        : base(name)
    {
        Length = length;
        FrameRate = frameRate;
        Wrap = wrap;
        Legacy = legacy;
        Curves = curves;
        Events = events;
    }

    public override AssetKind Kind => AssetKind.AnimationClip;

    public float Length { get; }

    public float FrameRate { get; }

    public AnimationWrap Wrap { get; set; }

    /// <summary>Whether the clip is for the legacy animation component.</summary>
    public bool Legacy { get; }

    public IReadOnlyList<AnimationCurveBinding> Curves { get; }

    public IReadOnlyList<AnimationEvent> Events { get; }
}
