namespace Vorn.TestSupport;

/// <summary>The source tree that the running tests were built from.</summary>
public static class RepositoryRoot
{
    /// <summary>The file at the root of the source tree.</summary>
    public const string Marker = "Vorn.slnx";

    /// <summary>The nearest folder above the test's output folder that holds <see cref="Marker"/>.</summary>
    /// <exception cref="InvalidOperationException">The tests run outside the source tree.</exception>
    public static string Find() => FindAbove(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException($"no {Marker} above {AppContext.BaseDirectory}: the tests must run from the source tree");

    internal static string? FindAbove(string folder)
    {
        for (DirectoryInfo? dir = new(folder); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, Marker)))
                return dir.FullName;
        }
        return null;
    }
}
