using Xunit.Sdk;

namespace Vorn.TestSupport;

/// <summary>
/// A test that opens a window on the X display in DISPLAY. Without one it is skipped, or fails when
/// <see cref="TestDisplay.Required"/>. Carries the trait Category=Display.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
[XunitTestCaseDiscoverer("Vorn.TestSupport.RequirementDiscoverer", "Vorn.TestSupport")]
public sealed class DisplayFactAttribute()
    : RequirementFactAttribute(TestDisplay.SharedDisplayMissing(), TestDisplay.RequireVariable, TestDisplay.TraitValue);
