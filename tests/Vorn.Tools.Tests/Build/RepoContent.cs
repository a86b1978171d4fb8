/*
 * Walks up from the folder the tests run in, so they find the content whatever the working
 * directory is.
 */
namespace Vorn.Tools.Tests.Build;

/// <summary>Finds the repository's content/ folder from the test's output folder.</summary>
internal static class RepoContent
{
    public static string Folder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            // Both files are required, so an unrelated content folder with a config.json is passed
            // over.
            if (File.Exists(Path.Combine(candidate, "config.json")) && File.Exists(Path.Combine(dir.FullName, "Vorn.slnx")))
            {
                return candidate;
            }

            dir = dir.Parent;
        }

        throw new InvalidOperationException("content/ not found above " + AppContext.BaseDirectory);
    }
}
