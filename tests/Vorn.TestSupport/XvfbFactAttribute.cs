using Xunit;
using Xunit.Sdk;

namespace Vorn.TestSupport;

/// <summary>
/// A test that starts its own X server with <see cref="PrivateDisplay"/>. Without Xvfb it is skipped, or
/// fails when <see cref="TestDisplay.Required"/>. Carries the trait Category=Display.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
[XunitTestCaseDiscoverer("Vorn.TestSupport.DisplayTestDiscoverer", "Vorn.TestSupport")]
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        Unavailable = TestDisplay.PrivateServerMissing();
        if (Unavailable is not null && !TestDisplay.Required)
            Skip = Unavailable;
    }

    /// <summary>Why the test cannot run here, or null.</summary>
    public string? Unavailable { get; }
}
