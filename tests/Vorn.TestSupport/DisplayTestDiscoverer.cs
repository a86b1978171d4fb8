/*
 * Yields one test case per method: an error case for a method with parameters or for a display
 * that is missing and required, otherwise a DisplayTestCase. The public Discover passes
 * TestDisplay.Required to the internal overload, where a caller can choose the flag.
 */
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Vorn.TestSupport;

/// <summary>
/// Finds <see cref="DisplayFactAttribute"/> and <see cref="XvfbFactAttribute"/> tests: marks them with the
/// display trait, and turns a missing display into a failure when one is required.
/// </summary>
public sealed class DisplayTestDiscoverer(IMessageSink diagnostics) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute) =>
        Discover(discoveryOptions, testMethod, factAttribute, TestDisplay.Required);

    /// <summary>
    /// An iterator: nothing in it runs, the attribute read included, until the result is
    /// enumerated.
    /// </summary>
    internal IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute, bool required)
    {
        TestMethodDisplay display = discoveryOptions.MethodDisplayOrDefault();
        TestMethodDisplayOptions displayOptions = discoveryOptions.MethodDisplayOptionsOrDefault();
        string? unavailable = factAttribute.GetNamedArgument<string?>(nameof(DisplayFactAttribute.Unavailable));
        if (testMethod.Method.GetParameters().Any())
        {
            yield return new ExecutionErrorTestCase(diagnostics, display, displayOptions, testMethod,
                "a display fact takes no parameters");
        }
        else if (unavailable is not null && required)
        {
            yield return new ExecutionErrorTestCase(diagnostics, display, displayOptions, testMethod,
                $"{unavailable}; {TestDisplay.RequireVariable}=1 makes this a failure");
        }
        else
        {
            // Also reached when the display is missing but not required; skipping is not decided
            // here.
            yield return new DisplayTestCase(diagnostics, display, displayOptions, testMethod);
        }
    }
}
