using System.Globalization;
using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Client;

/// <summary>
/// Shows the measured frame rate in the top-left corner: frames counted over half-second windows of real
/// time, so the number is steady enough to read. Main thread only, in the update step.
/// </summary>
internal sealed class FrameRateLabel : Behaviour
{
    /// <summary>Seconds of frames behind each shown value.</summary>
    public const double Window = 0.5;

    // a fixed 60 Hz clock sums thirty steps to just under half a second
    private const double WindowSlack = 1e-9;
    private const float TextSize = 24f;

    private static readonly Vector2 s_position = new(12f, 10f);

    private int _frames;
    private double _elapsed;
    private bool _counting;

    /// <summary>Where the label is drawn each frame; nothing is drawn while it is null.</summary>
    public TextDrawList? Texts { get; set; }

    /// <summary>The last measured rate, or null before the first window has passed.</summary>
    public double? FramesPerSecond { get; private set; }

    public string Text { get; private set; } = "FPS --";

    protected override void Update() => Tick(Engine.Time.UnscaledDeltaTime);

    /// <summary>Counts a frame that lasted <paramref name="deltaSeconds"/> and adds the label to this frame's text.</summary>
    internal void Tick(double deltaSeconds)
    {
        // the first frame's delta measures start-up (window, device), not a frame
        if (!_counting)
        {
            _counting = true;
        }
        else if (deltaSeconds > 0)
        {
            _frames++;
            _elapsed += deltaSeconds;
            if (_elapsed >= Window - WindowSlack)
            {
                double fps = _frames / _elapsed;
                FramesPerSecond = fps;
                Text = "FPS " + fps.ToString("0.0", CultureInfo.InvariantCulture);
                _frames = 0;
                _elapsed = 0;
            }
        }
        Texts?.Add(Text, s_position, TextSize, Color.White);
    }
}
