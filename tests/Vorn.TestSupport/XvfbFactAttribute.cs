using Xunit.Sdk;

namespace Vorn.TestSupport;

/// <summary>
/// A test that starts its own X server with <see cref="PrivateDisplay"/>. Without Xvfb it is skipped, or
/// fails when <see cref="TestDisplay.Required"/>. Carries the trait Category=Display.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
[XunitTestCaseDiscoverer("Vorn.TestSupport.RequirementDiscoverer", "Vorn.TestSupport")]
public sealed class XvfbFactAttribute()
    : RequirementFactAttribute(TestDisplay.PrivateServerMissing(), TestDisplay.RequireVariable, TestDisplay.TraitValue);
