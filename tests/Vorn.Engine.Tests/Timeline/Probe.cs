/*
 * Turns the callbacks of a timeline clip into lines of text, so that a test can compare a whole
 * playback with a list of strings. The asset logs the creation itself and then hands itself to its
 * behaviour, which reads Label, Log and Throws through that reference at each callback, so a
 * change made after the graph is built still counts. Assets given the same list record one common
 * order of events.
 */
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.Engine.Timeline;

namespace Vorn.Engine.Tests.Timeline;

/// <summary>A clip asset whose behaviour writes each callback it gets into <see cref="Log"/>.</summary>
internal sealed class ProbeAsset : PlayableAsset, ITemplateFields
{
    public ProbeAsset()
        : base("probe")
    {
    }

    public string Label { get; set; } = "?";

    public List<string> Log { get; set; } = new();

    /// <summary>Makes every callback of the behaviour throw.</summary>
    public bool Throws { get; set; }

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner)
    {
        Log.Add($"{Label} create for {owner.Name}");
        return Playable.Create(graph, new ProbeBehaviour(this));
    }

    /// <summary>
    /// Without a "label" entry the current label stays.
    /// </summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references) =>
        Label = fields.TryGetValue("label", out SerializedValue? v) ? v.AsString() : Label;

    private sealed class ProbeBehaviour(ProbeAsset asset) : PlayableBehaviour
    {
        private void Write(string text)
        {
            // Checked before the line is added, so a throwing callback leaves nothing in the log.
            if (asset.Throws)
            {
                throw new InvalidOperationException(asset.Label + " broke");
            }

            asset.Log.Add(asset.Label + " " + text);
        }

        public override void OnGraphStart(Playable playable) => Write("start");

        public override void OnGraphStop(Playable playable) => Write("stop");

        public override void OnPlayableDestroy(Playable playable) => Write("destroy");

        public override void OnBehaviourPlay(Playable playable, in FrameData info) => Write($"play@{playable.Time:0.##}");

        public override void OnBehaviourPause(Playable playable, in FrameData info) =>
            Write(info.DirectorPaused ? $"hold@{playable.Time:0.##}" : $"pause@{playable.Time:0.##}");

        public override void ProcessFrame(Playable playable, in FrameData info, EngineObject? playerData) =>
            Write($"{playable.Time:0.##}/{playable.Duration:0.##}" + (playerData is null ? "" : " " + playerData.Name));
    }
}
