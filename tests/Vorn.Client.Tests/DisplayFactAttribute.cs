namespace Vorn.Client.Tests;

/// <summary>A test that opens a window: skipped when no X display is set.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs an X display: DISPLAY is not set (scripts/test.sh starts a private Xvfb)";
    }
}
