/*
 * Puts the trait named by TestDisplay on an xunit test case; name and value are fixed, so it adds
 * no state to serialize.
 */
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Vorn.TestSupport;

/// <summary>A display test: an ordinary test case carrying the display trait.</summary>
public sealed class DisplayTestCase : XunitTestCase
{
    [Obsolete("for deserialisation by the test runner only")]
    public DisplayTestCase()
    {
    }

    public DisplayTestCase(IMessageSink diagnostics, TestMethodDisplay display, TestMethodDisplayOptions displayOptions, ITestMethod testMethod)
        : base(diagnostics, display, displayOptions, testMethod)
    {
    }

    protected override void Initialize()
    {
        base.Initialize();
        if (!Traits.TryGetValue(TestDisplay.TraitName, out List<string>? values))
            Traits[TestDisplay.TraitName] = values = [];
        // A method that already declares this trait value keeps a single copy.
        if (!values.Contains(TestDisplay.TraitValue))
            values.Add(TestDisplay.TraitValue);
    }
}
