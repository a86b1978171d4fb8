/*
 * Builds the demo content into two packages, a and a changed b, and runs the client on a, then b,
 * then a again over one data folder. Between the first two runs Download and Put fill that folder
 * with copies and leftovers, and the later asserts check which of them survive. The runs can't be
 * reordered: the second needs the version stored by the first, and the third expects to find the
 * 1.1.0 that the second left behind.
 */
using System.Text.Json.Nodes;
using Vorn.Build;
using Vorn.Engine.Package;

namespace Vorn.Client.Tests;

/// <summary>The demo content installed, then replaced by a newer build of itself on the same data folder.</summary>
public sealed class PackageUpdateTests : IDisposable
{
    private const string Bundles = "Bundles/Android/";
    private const string ChangedBundle = "data.bytes";
    private const string KeptBundle = "sounds.bytes";
    private const string ChangedScript = "src/main.lua";

    private readonly string _root = Directory.CreateTempSubdirectory("vorn-client-update-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Climbs from the test binaries' folder towards the drive root until a directory holds
    /// Vorn.slnx, so the result doesn't depend on the working directory or on the build
    /// configuration's depth.
    /// </summary>
    private static string RepositoryContent()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vorn.slnx")))
                return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Recreates the tree under the target folder. File.Copy is called without overwrite and throws
    /// when a file already exists, so the target has to be fresh.
    /// </summary>
    private static void Copy(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// The name gives each build its own content and output folders under the test root; using one
    /// twice would make Copy throw. The change runs on the copy before the build, so the
    /// repository's content is left untouched.
    /// </summary>
    private (BuildResult Build, string OutDir) BuildPackage(string name, Action<string>? change = null)
    {
        string content = Path.Combine(_root, name, "content");
        Copy(RepositoryContent(), content);
        change?.Invoke(content);
        string outDir = Path.Combine(_root, name, "out");
        return (new ContentBuilder(new BuildOptions(content, outDir)).Build(), outDir);
    }

    // what the game's updater leaves behind: the package's list and files fetched from the content host
    private static void Download((BuildResult Build, string OutDir) package, string data, params string[] paths)
    {
        string bundles = Path.Combine(data, Bundles);
        foreach (string path in paths)
        {
            // Single throws if the build doesn't list the path exactly once, so a renamed bundle
            // stops the test here instead of weakening its later asserts.
            VersionEntry entry = package.Build.Resources.Single(e => e.Path == path);
            string target = Path.Combine(bundles, path);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // The build writes its cdn files as Res, a dot and the MD5, while the data folder
            // holds them under their plain path, so the copy also renames.
            File.Copy(Path.Combine(package.OutDir, "cdn", entry.Res + "." + entry.Md5), target);
        }
        using PackageArchive archive = PackageArchive.OpenFile(package.Build.PackagePath)!;
        // The list is taken from the same package as the copies, so the data folder describes the
        // old build, MD5s included, when the newer package starts on it.
        File.WriteAllBytes(Path.Combine(bundles, "version.json"), archive.ReadAllBytes(PackageLayout.BundleEntry("version.json"))!);
    }

    /// <summary>
    /// Asserts exit code 0 with the client's whole output as the failure message. Trimming the
    /// split lines drops a carriage return, which lets callers compare complete lines for equality.
    /// </summary>
    private static string[] RunClient(string package, string data)
    {
        (int code, string output) = ClientProcess.Run(Path.GetDirectoryName(data)!, "--headless", "--frames", "10", "--package", package, "--data", data);
        Assert.True(code == 0, output);
        return output.Split('\n', StringSplitOptions.TrimEntries);
    }

    /// <summary>
    /// The text is a mere filler: the test later looks only at whether these files still exist.
    /// </summary>
    private static void Put(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "left by the old version");
    }

    [Fact]
    public void A_newer_package_on_the_same_data_folder_removes_the_outdated_data_copies_and_main_runs_again()
    {
        var a = BuildPackage("a");
        // The changes serve separate checks: the version rises from 1.0.0 to 1.1.0, the longer
        // tips.txt alters data.bytes, and the added print shows which copy of main.lua was run.
        var b = BuildPackage("b", content =>
        {
            string config = Path.Combine(content, "config.json");
            JsonNode node = JsonNode.Parse(File.ReadAllText(config))!;
            node["version"] = "1.1.0";
            File.WriteAllText(config, node.ToJsonString());
            File.AppendAllText(Path.Combine(content, "res", "Data", "tips.txt"), "Some had feathers.\n");
            File.AppendAllText(Path.Combine(content, ChangedScript), "\nprint(\"main of the newer package\")\n");
        });
        // These two are preconditions: unless data.bytes differs and sounds.bytes matches between
        // the builds, the checks on deleted and kept copies below would prove nothing.
        Assert.NotEqual(a.Build.Resources.Single(e => e.Path == ChangedBundle).Md5, b.Build.Resources.Single(e => e.Path == ChangedBundle).Md5);
        Assert.Equal(a.Build.Resources.Single(e => e.Path == KeptBundle).Md5, b.Build.Resources.Single(e => e.Path == KeptBundle).Md5);
        string data = Path.Combine(_root, "data");
        string bundles = Path.Combine(data, Bundles);

        string[] first = RunClient(a.Build.PackagePath, data);

        Assert.Contains(first, l => l.StartsWith("demo main start: ", StringComparison.Ordinal) && l.EndsWith("first start true", StringComparison.Ordinal));
        Assert.Contains("demo: stored package version 1.0.0 (was \"\")", first);

        // Seeding comes after the first run, so that run starts on an empty data folder and
        // reports a first start. The old main.lua goes in as well, and would hide the newer script
        // if the client still preferred it.
        Download(a, data, ChangedBundle, KeptBundle, ChangedScript);
        Put(Path.Combine(bundles, "sdkchat", "emoji.bytes"));
        Put(Path.Combine(data, "Databases", "download.db"));
        Put(Path.Combine(data, "__tmp__res__", "part.tmp"));
        Put(Path.Combine(data, "Pictures", "shot.png"));

        string[] second = RunClient(b.Build.PackagePath, data);

        // the newer package's script ran, not the data copy of the old one
        Assert.Contains("main of the newer package", second);
        Assert.Contains(second, l => l.StartsWith("demo main start: ", StringComparison.Ordinal) && l.EndsWith("first start false", StringComparison.Ordinal));
        // the core stored the new version itself, so the demo had nothing to store
        Assert.DoesNotContain(second, l => l.StartsWith("demo: ", StringComparison.Ordinal) && l.Contains("version", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(bundles, ChangedBundle)), "the data copy whose MD5 changed is deleted");
        Assert.True(File.Exists(Path.Combine(bundles, KeptBundle)), "the data copy whose MD5 is unchanged is kept");
        Assert.False(Directory.Exists(Path.Combine(bundles, "src")));
        Assert.False(Directory.Exists(Path.Combine(bundles, "sdkchat")));
        Assert.False(File.Exists(Path.Combine(data, "Databases", "download.db")));
        Assert.False(Directory.Exists(Path.Combine(data, "__tmp__res__")));
        Assert.True(File.Exists(Path.Combine(data, "Pictures", "shot.png")), "files outside the update's reach stay");
        using PackageArchive archive = PackageArchive.OpenFile(b.Build.PackagePath)!;
        // Download had put the old package's list here, so byte equality with b's entry shows that
        // the second run replaced it.
        Assert.Equal(archive.ReadAllBytes(PackageLayout.BundleEntry("version.json")), File.ReadAllBytes(Path.Combine(bundles, "version.json")));

        // an older package does not reconcile; the demo stores its version so the next rise counts again
        string[] third = RunClient(a.Build.PackagePath, data);

        Assert.Contains("demo: stored package version 1.0.0 (was \"1.1.0\")", third);
        // The downgrade run must leave the kept copy alone, as it did not reconcile.
        Assert.True(File.Exists(Path.Combine(bundles, KeptBundle)));
    }
}
