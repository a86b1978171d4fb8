/*
 * Checks how RequirementDiscoverer turns an unavailable reason, a required flag and a category
 * into one test case: a CategorizedTestCase, or an ExecutionErrorTestCase when something is both
 * missing and required. The Discover helper wraps Fixture by reflection and hands over its own
 * Options and Requirement in place of the runner's, so each outcome can be picked whatever display
 * the machine has. The data file test goes round that helper and reads a UnicodeDataFactAttribute
 * directly.
 */
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Vorn.TestSupport.Tests;

public sealed class RequirementDiscovererTests
{
    /// <summary>
    /// The fourth combination, a reason together with required, is left out because it gives an
    /// error case; it has its own test below.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(null, true)]
    [InlineData("no display here", false)]
    public void A_test_that_can_run_or_may_skip_carries_its_category(string? unavailable, bool required)
    {
        IXunitTestCase test = Assert.Single(Discover(unavailable, required));

        Assert.IsType<CategorizedTestCase>(test);
        Assert.Equal(["Display"], test.Traits["Category"]);
    }

    [Fact]
    public void A_test_without_a_category_has_no_category_trait()
    {
        IXunitTestCase test = Assert.Single(Discover(null, required: true, category: null));

        Assert.IsType<CategorizedTestCase>(test);
        Assert.False(test.Traits.ContainsKey("Category"));
    }

    [Fact]
    public void A_required_display_that_is_missing_fails_the_test_with_the_reason()
    {
        IXunitTestCase test = Assert.Single(Discover("needs an X display: DISPLAY is not set", required: true));

        ExecutionErrorTestCase error = Assert.IsType<ExecutionErrorTestCase>(test);
        Assert.Equal("needs an X display: DISPLAY is not set; VORN_REQUIRE_DISPLAY=1 makes this a failure", error.ErrorMessage);
    }

    [Fact]
    public void Missing_data_files_are_named_and_skip_only_where_they_are_not_required()
    {
        UnicodeDataFactAttribute fact = new("UnicodeData.txt", "NoSuchFile.txt");

        Assert.Contains("/usr/share/unicode/NoSuchFile.txt not installed (Debian package unicode-data", fact.Unavailable, StringComparison.Ordinal);
        Assert.DoesNotContain("UnicodeData.txt,", fact.Unavailable, StringComparison.Ordinal);
        Assert.Equal("VORN_REQUIRE_DATA", fact.RequireVariable);
        // The expected Skip follows fact.Required, so the assertion holds with the variable set or
        // unset: a required file leaves Skip null, otherwise Skip is the reason itself.
        Assert.Equal(fact.Required ? null : fact.Unavailable, fact.Skip);
    }

    private static List<IXunitTestCase> Discover(string? unavailable, bool required, string? category = "Display")
    {
        TestAssembly assembly = new(Reflector.Wrap(typeof(Fixture).Assembly));
        TestClass testClass = new(new TestCollection(assembly, null, "fixture"), Reflector.Wrap(typeof(Fixture)));
        TestMethod method = new(testClass, Reflector.Wrap(typeof(Fixture).GetMethod(nameof(Fixture.Opens_a_window))!));
        RequirementDiscoverer discoverer = new(new NullMessageSink());
        // ToList runs the discovery to its end here, even where the sequence is produced lazily.
        return discoverer.Discover(new Options(), method, new Requirement(unavailable, required, category)).ToList();
    }

    /// <summary>Holds a display test that the runner leaves alone: abstract classes are not run.</summary>
    public abstract class Fixture
    {
        [DisplayFact]
        public void Opens_a_window()
        {
        }
    }

    private sealed class Options : LongLivedMarshalByRefObject, ITestFrameworkDiscoveryOptions
    {
        /// <summary>
        /// Gives null for nullable settings, which xunit's OrDefault helpers replace with their
        /// defaults.
        /// </summary>
        public TValue GetValue<TValue>(string name) => default!;

        public void SetValue<TValue>(string name, TValue value)
        {
        }
    }

    /// <summary>The attribute as the discoverer reads it, with the requirement the test chooses.</summary>
    private sealed class Requirement(string? unavailable, bool required, string? category) : LongLivedMarshalByRefObject, IAttributeInfo
    {
        public IEnumerable<object> GetConstructorArguments() => [];

        public IEnumerable<IAttributeInfo> GetCustomAttributes(string assemblyQualifiedAttributeTypeName) => [];

        /// <summary>
        /// Only these four names are answered; reading another one throws and so fails the test.
        /// The bool is cast to object to give the arms a common type, then unboxed by the cast to
        /// TValue.
        /// </summary>
        public TValue GetNamedArgument<TValue>(string argumentName) => (TValue)(argumentName switch
        {
            nameof(RequirementFactAttribute.Unavailable) => unavailable,
            nameof(RequirementFactAttribute.Required) => (object)required,
            nameof(RequirementFactAttribute.RequireVariable) => TestDisplay.RequireVariable,
            nameof(RequirementFactAttribute.Category) => category,
            _ => throw new ArgumentException(argumentName),
        })!;
    }
}
