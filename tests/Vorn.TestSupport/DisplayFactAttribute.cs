using Xunit;
using Xunit.Sdk;

namespace Vorn.TestSupport;

/// <summary>
/// A test that opens a window on the X display in DISPLAY. Without one it is skipped, or fails when
/// <see cref="TestDisplay.Required"/>. Carries the trait Category=Display.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
[XunitTestCaseDiscoverer("Vorn.TestSupport.DisplayTestDiscoverer", "Vorn.TestSupport")]
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        Unavailable = TestDisplay.SharedDisplayMissing();
        if (Unavailable is not null && !TestDisplay.Required)
            Skip = Unavailable;
    }

    /// <summary>Why the test cannot run here, or null.</summary>
    public string? Unavailable { get; }
}
