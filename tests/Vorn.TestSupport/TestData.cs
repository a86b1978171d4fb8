namespace Vorn.TestSupport;

/// <summary>Whether a data-driven test whose data is missing fails rather than skips.</summary>
public static class TestData
{
    /// <summary>When "1" (scripts/test.sh and CI set it), a test without its data files fails.</summary>
    public const string RequireVariable = "VORN_REQUIRE_DATA";
}
