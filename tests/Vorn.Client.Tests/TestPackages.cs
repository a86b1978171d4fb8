using System.IO.Compression;
using Vorn.Engine.Package;

namespace Vorn.Client.Tests;

/// <summary>Small installed packages for runs of the client: a version list, a configuration and "main".</summary>
internal static class TestPackages
{
    public const string WorkingMain = "function main() print('main ran') end";

    /// <summary>Writes the package into <paramref name="folder"/> and returns its path.</summary>
    public static string Write(string folder, string main = WorkingMain, string config = "{}")
    {
        string path = Path.Combine(folder, "game.apk");
        using ZipArchive zip = ZipFile.Open(path, ZipArchiveMode.Create);
        Add(zip, "src/main.lua", main);
        Add(zip, "config.json", config);
        Add(zip, "version.json", """{"version":"1.0.0","resources":[]}""");
        return path;
    }

    private static void Add(ZipArchive zip, string relative, string text)
    {
        using StreamWriter writer = new(zip.CreateEntry(PackageLayout.BundleEntry(relative)).Open());
        writer.Write(text);
    }
}
