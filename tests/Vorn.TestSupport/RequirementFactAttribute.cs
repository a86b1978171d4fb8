using Xunit;

namespace Vorn.TestSupport;

/// <summary>
/// A test that needs something of the machine (an X display, data files). Without it the test is skipped
/// with the reason, or fails with it when the environment variable <see cref="RequireVariable"/> is "1"
/// (scripts/test.sh and so CI set it), so that a run which should have it never passes by skipping.
/// </summary>
public abstract class RequirementFactAttribute : FactAttribute
{
    /// <param name="unavailable">Why the test cannot run here, or null when it can.</param>
    /// <param name="requireVariable">The variable that turns a skip into a failure.</param>
    /// <param name="category">The value of the test's Category trait, or null for none.</param>
    protected RequirementFactAttribute(string? unavailable, string requireVariable, string? category)
    {
        Unavailable = unavailable;
        RequireVariable = requireVariable;
        Required = Environment.GetEnvironmentVariable(requireVariable) == "1";
        Category = category;
        if (unavailable is not null && !Required)
            Skip = unavailable;
    }

    /// <summary>Why the test cannot run here, or null.</summary>
    public string? Unavailable { get; }

    public string RequireVariable { get; }

    /// <summary>True when a missing requirement fails the test.</summary>
    public bool Required { get; }

    /// <summary>The Category trait, for <c>dotnet test --filter Category=…</c>; null for none.</summary>
    public string? Category { get; }
}
