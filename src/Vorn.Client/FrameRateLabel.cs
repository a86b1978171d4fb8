using System.Globalization;
using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;

namespace Vorn.Client;

/// <summary>
/// Shows the measured frame rate in the top-left corner: frames counted over half-second windows, so the
/// number is steady enough to read. Main thread only, once per frame.
/// </summary>
internal sealed class FrameRateLabel
{
    /// <summary>Seconds of frames behind each shown value.</summary>
    public const double Window = 0.5;

    private const double WindowSlack = 1e-9;

    private static readonly Vector2 Position = new(12f, 10f);
    private const float TextSize = 24f;

    private readonly TextDrawList _texts;
    private int _frames;
    private double _elapsed;

    public FrameRateLabel(TextDrawList texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        _texts = texts;
    }

    /// <summary>The last measured rate, or null before the first window has passed.</summary>
    public double? FramesPerSecond { get; private set; }

    public string Text { get; private set; } = "FPS --";

    /// <summary>Counts the frame that lasted <paramref name="deltaSeconds"/> and adds the label to this frame's text.</summary>
    public void Tick(double deltaSeconds)
    {
        if (deltaSeconds > 0)
        {
            _frames++;
            _elapsed += deltaSeconds;
            // a fixed 60 Hz clock sums thirty steps to just under half a second
            if (_elapsed >= Window - WindowSlack)
            {
                double fps = _frames / _elapsed;
                FramesPerSecond = fps;
                Text = "FPS " + fps.ToString("0.0", CultureInfo.InvariantCulture);
                _frames = 0;
                _elapsed = 0;
            }
        }
        _texts.Add(Text, Position, TextSize, Color.White);
    }
}
