/*
 * Turns one attributed method into exactly one test case, choosing between a runnable case and one
 * that fails with a message. It reads the attribute's properties by name, and their values were
 * settled when the attribute's constructor probed the machine and the environment.
 */
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Vorn.TestSupport;

/// <summary>
/// Finds the tests of a <see cref="RequirementFactAttribute"/>: an ordinary test case with its Category
/// trait, or, when the requirement is missing and required, a test case that fails with the reason.
/// </summary>
public sealed class RequirementDiscoverer(IMessageSink diagnostics) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        TestMethodDisplay display = discoveryOptions.MethodDisplayOrDefault();
        TestMethodDisplayOptions displayOptions = discoveryOptions.MethodDisplayOptionsOrDefault();
        string? unavailable = factAttribute.GetNamedArgument<string?>(nameof(RequirementFactAttribute.Unavailable));
        bool required = factAttribute.GetNamedArgument<bool>(nameof(RequirementFactAttribute.Required));
        if (testMethod.Method.GetParameters().Any())
        {
            // Checked first, so a method with parameters fails even on a machine where its missing
            // requirement would only have skipped it.
            yield return new ExecutionErrorTestCase(diagnostics, display, displayOptions, testMethod,
                "a fact with a requirement takes no parameters");
        }
        else if (unavailable is not null && required)
        {
            string variable = factAttribute.GetNamedArgument<string>(nameof(RequirementFactAttribute.RequireVariable));
            // With Xvfb absent, for example, the message ends in "VORN_REQUIRE_DISPLAY=1 makes
            // this a failure".
            yield return new ExecutionErrorTestCase(diagnostics, display, displayOptions, testMethod,
                $"{unavailable}; {variable}=1 makes this a failure");
        }
        else
        {
            // A missing requirement that is not required also lands here; the attribute's
            // constructor has already put the reason in Skip.
            string? category = factAttribute.GetNamedArgument<string?>(nameof(RequirementFactAttribute.Category));
            yield return new CategorizedTestCase(diagnostics, display, displayOptions, testMethod, category);
        }
    }
}
