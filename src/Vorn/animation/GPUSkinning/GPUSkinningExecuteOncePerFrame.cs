using Vorn.Engine.Timing;

namespace Vorn.Animation.GPUSkinning;

/// <summary>A guard that lets a step run once per engine frame.</summary>
public sealed class GPUSkinningExecuteOncePerFrame
{
    public int frameCount = -1;

    public bool CanBeExecute() => frameCount != Time.FrameCount;

    public void MarkAsExecuted() => frameCount = Time.FrameCount;
}
