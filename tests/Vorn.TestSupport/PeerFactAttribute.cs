using Xunit.Sdk;

namespace Vorn.TestSupport;

/// <summary>
/// A test that talks to programs of Debian's packages (protoc, sqlite3) as real peers. Without them it is
/// skipped, or fails when <see cref="TestData.RequireVariable"/> is "1" (scripts/test.sh sets it).
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
[XunitTestCaseDiscoverer("Vorn.TestSupport.RequirementDiscoverer", "Vorn.TestSupport")]
public sealed class PeerFactAttribute(params string[] programs)
    : RequirementFactAttribute(Missing(programs), TestData.RequireVariable, category: null)
{
    /// <summary>The full path of a program on the search path, or null.</summary>
    public static string? Find(string program)
    {
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string path = Path.Combine(folder, program);
            if (File.Exists(path))
                return path;
        }
        return null;
    }

    private static string? Missing(string[] programs)
    {
        string[] missing = Array.FindAll(programs, p => Find(p) is null);
        return missing.Length == 0 ? null : $"{string.Join(", ", missing)} not installed (scripts/setup.sh installs it)";
    }
}
