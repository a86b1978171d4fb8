using System.Globalization;
using System.Numerics;
using System.Text;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;
using Vorn.Resources;

namespace Vorn.UI;

/// <summary>
/// Shows the start-up downloads as a text progress bar under the frame rate while bundles come from the
/// content host, then the outcome for a few seconds; writes the outcome to standard output once per run.
/// Main thread only, in the update step.
/// </summary>
public sealed class DownloadProgressLabel : Behaviour
{
    /// <summary>Seconds the outcome stays on screen.</summary>
    public const float OutcomeSeconds = 5f;

    /// <summary>Where the label's top-left corner sits, from the screen's: under the frame rate.</summary>
    public static readonly Vector2 Position = new(12f, 44f);

    public const float TextSize = 20f;

    private const int BarCells = 20;

    private readonly StringBuilder _text = new(96);
    private float _outcomeUntil = -1f;

    public StartupDownloads? Downloads { get; set; }

    /// <summary>The label the progress is shown in; the text is set only when it changes.</summary>
    public UILabel? Label { get; set; }

    /// <summary>Where the outcome line goes; the run's standard output unless set.</summary>
    public TextWriter? Out { get; set; }

    /// <summary>What the label shows this frame; empty when nothing is shown.</summary>
    public string Text => _text.ToString();

    protected override void Start()
    {
        if (Downloads is not null)
        {
            Downloads.Finished += OnFinished;
        }
    }

    protected override void OnDestroy()
    {
        if (Downloads is not null)
        {
            Downloads.Finished -= OnFinished;
        }
    }

    protected override void Update() => Refresh(Engine.Time.RealtimeSinceStartup);

    internal void Refresh(float now)
    {
        _text.Clear();
        StartupDownloads? d = Downloads;
        if (d is null || d.Count == 0)
        {
            Show(Color.White);
            return;
        }

        if (!d.IsDone)
        {
            int filled = (int)(d.Progress * BarCells);
            _text.Append("Downloading ").Append(d.Current).Append(" [")
                .Append('#', filled).Append('-', BarCells - filled).Append("] ")
                .Append((int)(d.Progress * 100f)).Append("% (")
                .Append(Kib(d.DownloadedBytes)).Append(" of ").Append(Kib(d.TotalBytes)).Append(" KiB)");
        }
        else if (_outcomeUntil < 0f)
        {
            _outcomeUntil = now + OutcomeSeconds;
        }

        if (d.IsDone && now <= _outcomeUntil)
        {
            Outcome(d, _text);
        }

        Show(d.Failed > 0 ? Color.Red : Color.White);
    }

    private void Show(Color color)
    {
        if (Label is not { } label)
        {
            return;
        }

        label.color = color;
        if (!_text.Equals(label.text.AsSpan()))
        {
            label.text = _text.ToString();
        }
    }

    private void OnFinished(StartupDownloads d)
    {
        _outcomeUntil = -1f;
        if (d.Count > 0)
        {
            var line = new StringBuilder();
            Outcome(d, line);
            (Out ?? Vorn.Core.CoreContext.Current.StdOut).WriteLine("content: " + line);
        }
    }

    private static void Outcome(StartupDownloads d, StringBuilder text)
    {
        text.Append("Downloaded ").Append(d.Succeeded).Append(" of ").Append(d.Count).Append(d.Count == 1 ? " bundle" : " bundles");
        if (d.Failed > 0)
        {
            text.Append(", ").Append(d.Failed).Append(" failed (is the content host running?)");
        }
    }

    private static string Kib(long bytes) => (bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture);
}
