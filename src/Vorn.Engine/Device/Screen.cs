using System.Numerics;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Device;

/// <summary>
/// The screen (on the desktop: the window's drawing area). The backend reports size, density and safe
/// area; the application sets full-screen mode, orientation and the sleep timeout.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class Screen
{
    /// <summary>The density assumed when the device reports none.</summary>
    public const float DefaultFallbackDpi = 160f;

    private float _dpi;
    private bool _safeAreaIsFull = true;

    public Screen(int width = 1280, int height = 720, float dpi = 0f)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        _dpi = dpi;
        SafeArea = new Rect(0f, 0f, width, height);
    }

    /// <summary>Raised after the size changed, with the new width and height.</summary>
    public event Action<int, int>? Resized;

    public int Width { get; private set; }

    /// <summary>The display's refresh rate in hertz, as the backend reports it (60 until then).</summary>
    public int RefreshRate { get; set; } = 60;

    /// <summary>The mode the screen runs in now.</summary>
    public Resolution CurrentResolution => new(Width, Height, RefreshRate);

    public int Height { get; private set; }

    /// <summary>Dots per inch: the reported value, or <see cref="FallbackDpi"/> when none was reported.</summary>
    public float Dpi => _dpi > 0f ? _dpi : FallbackDpi;

    /// <summary>Whether the device reported its density.</summary>
    public bool DpiReported => _dpi > 0f;

    public float FallbackDpi { get; set; } = DefaultFallbackDpi;

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    /// <summary>Whether the application asks for full-screen mode; the backend applies it.</summary>
    public bool FullScreen { get; set; }

    /// <summary>Seconds of inactivity before the screen dims, or a <see cref="Device.SleepTimeout"/> value.</summary>
    public int SleepTimeout { get; set; } = Device.SleepTimeout.SystemSetting;

    /// <summary>The area not covered by notches and rounded corners, in pixels from the bottom-left corner.</summary>
    public Rect SafeArea { get; private set; }

    /// <summary>Reports a new size; a safe area that covered the whole screen keeps covering it.</summary>
    public void SetSize(int width, int height)
    {
        CheckSize(width, height);
        if (width == Width && height == Height)
            return;
        Width = width;
        Height = height;
        if (_safeAreaIsFull)
            SafeArea = new Rect(0f, 0f, width, height);
        Resized?.Invoke(width, height);
    }

    /// <summary>Reports the density; 0 or less means unknown.</summary>
    public void SetDpi(float dpi) => _dpi = dpi;

    /// <summary>Reports the safe area, clamped to the screen.</summary>
    public void SetSafeArea(Rect area)
    {
        var screen = new Vector2(Width, Height);
        var min = Vector2.Clamp(area.Min, Vector2.Zero, screen);
        var max = Vector2.Clamp(area.Max, min, screen);
        SafeArea = new Rect(min, max - min);
        _safeAreaIsFull = min == Vector2.Zero && max == screen;
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Screen size must be positive, got {width}x{height}.");
    }
}
