using Vorn.Animation;

namespace Vorn.Tests.Animation;

/// <summary>A one-channel animator that records every pose it is given and every hook that runs.</summary>
public sealed class ProbeAnimator : VornAnimator
{
    public ProbeAnimator()
        : base(1)
    {
    }

    public List<float> Poses { get; } = [];

    public List<string> Events { get; } = [];

    public float Last => Poses.Count > 0 ? Poses[^1] : float.NaN;

    protected override void Interpolate(float[] args) => Poses.Add(args[0]);

    protected override void OnPlay() => Events.Add("OnPlay");

    protected override void OnStop() => Events.Add("OnStop");

    protected override void OnStartPlay() => Events.Add("OnStartPlay");
}
