using System.Globalization;
using Vorn.Engine.Scene;
using Vorn.UI;

namespace Vorn.Core;

/// <summary>The frame-rate label: frames counted over 0.3 s windows of real time, coloured by speed.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class FPSCounter : Behaviour
{
    private float _lastShowTime;
    private float _showDeltaTime = 0.3f;
    private int _frame;
    private float _frameRate;

    public UILabel? FPSLabel;

    /// <summary>The rate of the last finished window.</summary>
    public float FrameRateShown => _frameRate;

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
        }

        string format = _frameRate < 20 ? "[FF0000FF]FPS: {0}" : _frameRate < 25 ? "[FFFF00FF]FPS: {0}" : "[00FF00FF]FPS: {0}";
        FPSLabel.text = string.Format(CultureInfo.InvariantCulture, format, _frameRate.ToString("0.00", CultureInfo.InvariantCulture));
    }
}
