namespace Vorn.Animation.GPUSkinning;

/// <summary>A baked clip: its frames start at <see cref="pixelSegmentation"/> in the matrix texture.</summary>
public sealed class GPUSkinningClip
{
    public string name = string.Empty;

    /// <summary>Seconds.</summary>
    public float length;

    public int fps;
    public GPUSkinningWrapMode wrapMode;
    public GPUSkinningFrame[] frames = [];
    public int pixelSegmentation;
    public bool rootMotionEnabled;

    /// <summary>Looping instances get a random time offset.</summary>
    public bool individualDifferenceEnabled;

    public GPUSkinningAnimEvent[] events = [];
}
