namespace Vorn.Animation.GPUSkinning;

/// <summary>An event of a baked clip, fired when its frame plays.</summary>
public sealed class GPUSkinningAnimEvent
{
    public int frameIndex;
    public int eventId;

    /// <summary>
    /// Later frames first, then by event id. Equal events compare equal: a comparer that never reports
    /// equality makes sorts throw.
    /// </summary>
    public static IComparer<GPUSkinningAnimEvent> Order { get; } = Comparer<GPUSkinningAnimEvent>.Create(static (a, b) =>
    {
        int byFrame = b.frameIndex.CompareTo(a.frameIndex);
        return byFrame != 0 ? byFrame : a.eventId.CompareTo(b.eventId);
    });
}
