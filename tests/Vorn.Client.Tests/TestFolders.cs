namespace Vorn.Client.Tests;

/// <summary>An environment whose user data and cache folders lie under a test's own folder.</summary>
internal static class TestFolders
{
    public static Func<string, string?> Environment(string root) => name => name switch
    {
        "XDG_DATA_HOME" => Path.Combine(root, "xdg-data"),
        "XDG_CACHE_HOME" => Path.Combine(root, "xdg-cache"),
        "HOME" => root,
        _ => System.Environment.GetEnvironmentVariable(name),
    };
}
