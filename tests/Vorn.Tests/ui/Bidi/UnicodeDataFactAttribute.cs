namespace Vorn.Tests.UI.Bidi;

/// <summary>A test that needs a file of the unicode-data package; skipped with the reason when it is missing.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class UnicodeDataFactAttribute : FactAttribute
{
    public const string Directory = "/usr/share/unicode";

    public UnicodeDataFactAttribute(string fileName)
    {
        string path = Path.Combine(Directory, fileName);
        if (!File.Exists(path))
        {
            Skip = $"{path} is not installed (Debian package unicode-data)";
        }
    }
}
