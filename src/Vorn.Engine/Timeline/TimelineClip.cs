using Vorn.Engine.Assets;

namespace Vorn.Engine.Timeline;

/// <summary>
/// One clip on a track: where it starts, how long it lasts, its name and its clip asset. A clip read from
/// a bundle names its asset's type and fields; the asset is made on first use, through the clip types of
/// the current engine.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class TimelineClip
{
    private PlayableAsset? _asset;
    private readonly string? _assetType;
    private readonly IReadOnlyDictionary<string, SerializedValue>? _assetFields;

    public TimelineClip(double start, double duration, string? displayName = null, PlayableAsset? asset = null)
    {
        Start = start;
        Duration = duration;
        DisplayName = displayName ?? string.Empty;
        _asset = asset;
    }

    internal TimelineClip(double start, double duration, string displayName, string assetType, IReadOnlyDictionary<string, SerializedValue> assetFields)
        : this(start, duration, displayName)
    {
        _assetType = assetType;
        _assetFields = assetFields;
    }

    /// <summary>Seconds into the timeline the clip starts.</summary>
    public double Start
    {
        get;
        set => field = double.IsFinite(value) ? Math.Max(value, 0) : field;
    }

    public double Duration
    {
        get;
        set => field = double.IsFinite(value) ? Math.Max(value, 0) : field;
    }

    public double End => Start + Duration;

    public string DisplayName { get; set; }

    /// <summary>The clip asset; for a stored clip, made on first use (none while no engine is current).</summary>
    public PlayableAsset? Asset
    {
        get
        {
            if (_asset is null && _assetType is not null && Engine.Current is { } engine)
            {
                _asset = engine.Timeline.ClipTypes.Create(_assetType, _assetFields!, DisplayName);
            }

            return _asset;
        }

        set => _asset = value;
    }

    /// <summary>The type name of the stored asset, or of the asset set.</summary>
    public string AssetTypeName => _assetType ?? _asset?.GetType().Name ?? string.Empty;
}
