using Xunit.Sdk;

namespace Vorn.TestSupport;

/// <summary>
/// A test that reads files of Debian's unicode-data package from <see cref="Folder"/>. Without them it is
/// skipped, or fails when <see cref="TestData.RequireVariable"/> is "1" (scripts/test.sh sets it).
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
[XunitTestCaseDiscoverer("Vorn.TestSupport.RequirementDiscoverer", "Vorn.TestSupport")]
public sealed class UnicodeDataFactAttribute(params string[] fileNames)
    : RequirementFactAttribute(Missing(fileNames), TestData.RequireVariable, category: null)
{
    public const string Folder = "/usr/share/unicode";

    /// <summary>The full path of a file of the Unicode data.</summary>
    public static string PathOf(string fileName) => Path.Combine(Folder, fileName);

    private static string? Missing(string[] fileNames)
    {
        string[] missing = Array.FindAll(fileNames, f => !File.Exists(PathOf(f)));
        return missing.Length == 0
            ? null
            : $"{string.Join(", ", Array.ConvertAll(missing, PathOf))} not installed (Debian package unicode-data; scripts/setup.sh installs it)";
    }
}
