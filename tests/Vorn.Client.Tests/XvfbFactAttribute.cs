namespace Vorn.Client.Tests;

/// <summary>A test that starts its own X server: skipped when Xvfb is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (PrivateDisplay.FindServer() is null)
            Skip = "needs Xvfb to start a private X display (scripts/setup.sh installs it)";
    }
}
