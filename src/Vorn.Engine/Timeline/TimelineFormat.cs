using System.Text.Json;
using Vorn.Engine.Assets;

namespace Vorn.Engine.Timeline;

/// <summary>
/// How bundles store a timeline: {"duration": seconds or 0, "tracks": [{"name", "muted", "clips":
/// [{"name", "start", "duration", "asset": {"type": clip asset type, "fields": {...}}}]}]}. Times are
/// seconds from 0 to a day; a timeline has at most 256 tracks of at most 4096 clips. Clip assets are made
/// when first used (<see cref="TimelineClip.Asset"/>).
/// </summary>
public static class TimelineFormat
{
    public const int MaxTracks = 256;
    public const int MaxClipsPerTrack = 4096;
    public const double MaxSeconds = 86_400;

    /// <summary>Checks a stored timeline (as the content builder does); raises <see cref="BundleFormatException"/> with the reason.</summary>
    public static void Check(string name, JsonElement data)
    {
        if (JsonText.Problem(data) is { } problem)
        {
            throw new BundleFormatException("timeline " + name + ": " + problem);
        }

        Read(name, data, null);
    }

    /// <summary>The timeline stored in <paramref name="data"/>; without a context the clips' fields are not read.</summary>
    internal static TimelineAsset Read(string name, JsonElement data, IDecodeContext? ctx)
    {
        JsonElement tracks = BundleJson.Array(data, "tracks");
        if (BundleJson.Length(tracks) > MaxTracks)
        {
            throw new BundleFormatException("timeline " + name + ": more than " + MaxTracks + " tracks");
        }

        var timeline = new TimelineAsset(name) { FixedDuration = Seconds(data, "duration", name) };
        foreach (JsonElement t in BundleJson.Items(tracks))
        {
            var track = new TrackAsset(BundleJson.String(t, "name")) { Muted = BundleJson.Bool(t, "muted") };
            JsonElement clips = BundleJson.Array(t, "clips");
            if (BundleJson.Length(clips) > MaxClipsPerTrack)
            {
                throw new BundleFormatException("timeline " + name + ": a track has more than " + MaxClipsPerTrack + " clips");
            }

            foreach (JsonElement c in BundleJson.Items(clips))
            {
                if (!BundleJson.Has(c, "asset", out JsonElement asset) || BundleJson.String(asset, "type") is not { Length: > 0 } type)
                {
                    throw new BundleFormatException("timeline " + name + ": a clip without an asset type");
                }

                IReadOnlyDictionary<string, SerializedValue> fields = ctx is not null && BundleJson.Has(asset, "fields", out JsonElement f)
                    ? TemplateDecoder.Record(f, ctx)
                    : new Dictionary<string, SerializedValue>();
                track.Clips.Add(new TimelineClip(Seconds(c, "start", name), Seconds(c, "duration", name), BundleJson.String(c, "name"), type, fields));
            }

            timeline.Tracks.Add(track);
        }

        return timeline;
    }

    private static double Seconds(JsonElement obj, string field, string timeline)
    {
        double value = BundleJson.Number(obj, field);
        if (value < 0 || value > MaxSeconds)
        {
            throw new BundleFormatException("timeline " + timeline + ": " + field + " " + value + " is not a time from 0 to " + MaxSeconds + " seconds");
        }

        return value;
    }
}
