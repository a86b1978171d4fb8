using System.Globalization;
using Vorn.Engine.Scene;
using Vorn.UI;

namespace Vorn.Core;

/// <summary>The frame-rate label: frames counted over 0.3 s windows of real time, coloured by speed.</summary>
/// <remarks>
/// Thread: main only, in the update step. The label's text is set every frame; it is formatted again only
/// when a window ends, so frames in between allocate nothing.
/// </remarks>
public sealed class FPSCounter : Behaviour
{
    private float _lastShowTime;
    private float _showDeltaTime = 0.3f;
    private int _frame;
    private float _frameRate;
    private string? _text;
    private string? _detail;

    public UILabel? FPSLabel;

    /// <summary>Shown after the rate (the demo's quality tier); null for none.</summary>
    public string? Detail
    {
        get => _detail;
        set
        {
            if (!string.Equals(value, _detail, StringComparison.Ordinal))
            {
                _detail = value;
                _text = null;
            }
        }
    }

    /// <summary>The rate of the last finished window.</summary>
    public float FrameRateShown => _frameRate;

    /// <summary>The label text for a rate: red below 20, yellow below 25, else green, with two decimals.</summary>
    public static string Format(float frameRate)
    {
        string format = frameRate < 20 ? "[FF0000FF]FPS: {0}" : frameRate < 25 ? "[FFFF00FF]FPS: {0}" : "[00FF00FF]FPS: {0}";
        return string.Format(CultureInfo.InvariantCulture, format, frameRate.ToString("0.00", CultureInfo.InvariantCulture));
    }

    protected override void Update()
    {
        if (FPSLabel is null)
        {
            return;
        }

        _frame++;
        float elapsed = Engine.Time.RealtimeSinceStartup - _lastShowTime;
        if (elapsed >= _showDeltaTime)
        {
            _frameRate = _frame / elapsed;
            _frame = 0;
            _lastShowTime = Engine.Time.RealtimeSinceStartup;
            _text = null;
        }

        FPSLabel.text = _text ??= _detail is null ? Format(_frameRate) : Format(_frameRate) + "  " + _detail;
    }
}
