/*
 * Checks what `DisplayTestDiscoverer` makes of a display test for a given availability and
 * requirement. `Discover` wraps the nested `Fixture` method in xunit's own model objects and
 * passes a stub attribute carrying the chosen reason, so the outcome doesn't depend on whether the
 * machine has a display.
 */
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Vorn.TestSupport.Tests;

public sealed class DisplayTestDiscovererTests
{
    /// <summary>
    /// A null reason means that a display is available, and then `required` makes no difference.
    /// With a reason but no requirement the test is still discovered as a display test and keeps
    /// its trait, so category filters find it.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(null, true)]
    [InlineData("no display here", false)]
    public void A_display_test_that_can_run_or_may_skip_carries_the_display_trait(string? unavailable, bool required)
    {
        IXunitTestCase test = Assert.Single(Discover(unavailable, required));

        Assert.IsType<DisplayTestCase>(test);
        Assert.Equal(["Display"], test.Traits["Category"]);
    }

    /// <summary>
    /// Only a missing display combined with the requirement replaces the test by an error case,
    /// whose message joins the reason and the variable that made it a failure.
    /// </summary>
    [Fact]
    public void A_required_display_that_is_missing_fails_the_test_with_the_reason()
    {
        IXunitTestCase test = Assert.Single(Discover("needs an X display: DISPLAY is not set", required: true));

        ExecutionErrorTestCase error = Assert.IsType<ExecutionErrorTestCase>(test);
        Assert.Equal("needs an X display: DISPLAY is not set; VORN_REQUIRE_DISPLAY=1 makes this a failure", error.ErrorMessage);
    }

    private static IEnumerable<IXunitTestCase> Discover(string? unavailable, bool required)
    {
        TestAssembly assembly = new(Reflector.Wrap(typeof(Fixture).Assembly));
        TestClass testClass = new(new TestCollection(assembly, null, "fixture"), Reflector.Wrap(typeof(Fixture)));
        TestMethod method = new(testClass, Reflector.Wrap(typeof(Fixture).GetMethod(nameof(Fixture.Opens_a_window))!));
        DisplayTestDiscoverer discoverer = new(new NullMessageSink());
        // `ToList` completes the discovery here, so an exception from it surfaces in this call.
        return discoverer.Discover(new Options(), method, new Unavailable(unavailable), required).ToList();
    }

    /// <summary>Holds a display test that the runner leaves alone: abstract classes are not run.</summary>
    public abstract class Fixture
    {
        [DisplayFact]
        public void Opens_a_window()
        {
        }
    }

    /// <summary>The attribute as the discoverer reads it, with the availability the test chooses.</summary>
    private sealed class Options : LongLivedMarshalByRefObject, ITestFrameworkDiscoveryOptions
    {
        /// <summary>
        /// Whatever option is asked for reads as unset.
        /// </summary>
        public TValue GetValue<TValue>(string name) => default!;

        public void SetValue<TValue>(string name, TValue value)
        {
        }
    }

    /// <summary>
    /// Replaces the real attribute on `Opens_a_window`, whose own availability would depend on the
    /// machine.
    /// </summary>
    private sealed class Unavailable(string? reason) : LongLivedMarshalByRefObject, IAttributeInfo
    {
        public IEnumerable<object> GetConstructorArguments() => [];

        public IEnumerable<IAttributeInfo> GetCustomAttributes(string assemblyQualifiedAttributeTypeName) => [];

        /// <summary>
        /// Only the `Unavailable` argument carries the reason; other names give the type's default.
        /// The cast goes through `object` because `TValue` is open.
        /// </summary>
        public TValue GetNamedArgument<TValue>(string argumentName) =>
            argumentName == nameof(DisplayFactAttribute.Unavailable) ? (TValue)(object?)reason! : default!;
    }
}
