/*
 * Checks which version the application reports for a package file, from a proper version.json
 * through missing or malformed ones to a file that is no zip at all. Package writes ordinary
 * archives, while CraftedZip builds entries whose headers or text are wrong. Whatever can't be
 * read must end as a null from PackageVersion.Read and as the default 1.0.0 in the application
 * options.
 */
using System.IO.Compression;
using Vorn.Engine.Package;
using Vorn.TestSupport;

namespace Vorn.Client.Tests;

public sealed class PackageVersionTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-client-version-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Writes a package with a main script and, unless the argument is null, the given text as
    /// version.json. Null thus tests a missing list, which differs from an empty or broken one.
    /// </summary>
    private string Package(string? versionList)
    {
        string path = Path.Combine(_root, "game.apk");
        using ZipArchive zip = ZipFile.Open(path, ZipArchiveMode.Create);
        // A zip opened in Create mode allows one open entry at a time, so this writer has to be
        // closed before the next entry is opened.
        using (StreamWriter main = new(zip.CreateEntry(PackageLayout.BundleEntry("src/main.lua")).Open()))
            main.Write("function main() end");
        if (versionList is not null)
        {
            using StreamWriter list = new(zip.CreateEntry(PackageLayout.BundleEntry("version.json")).Open());
            list.Write(versionList);
        }
        // The archive is disposed on return, which writes its central directory, so the caller
        // gets the path of a complete file.
        return path;
    }

    // whatever the package lacks, the application keeps its default version rather than failing to start
    [Theory]
    [InlineData("""{"version":"2.3.1","resources":[]}""", "2.3.1")]
    [InlineData("""{"resources":[]}""", "1.0.0")]
    [InlineData("""{"version":"","resources":[]}""", "1.0.0")]
    [InlineData("""{"version":7,"resources":[]}""", "1.0.0")]
    [InlineData("""["version"]""", "1.0.0")]
    [InlineData("{not json", "1.0.0")]
    [InlineData(null, "1.0.0")]
    public void The_application_reports_the_version_its_package_was_built_as(string? versionList, string expected)
    {
        ClientOptions options = new(Package(versionList), null, true, 1, null, false);

        var app = options.ToApplicationOptions(_root, TestFolders.Environment(_root));

        Assert.Equal(expected, app.Version);
    }

    /// <summary>
    /// The first two lists hold a valid version 2.0 in 17 bytes, so only their false sizes can lead
    /// to the default: one claims long.MaxValue stored bytes, the other 536,870,912 unpacked from
    /// 4096. The third has honest sizes, but its escape is half of a surrogate pair.
    /// </summary>
    public static TheoryData<string, CraftedZip.Entry> LyingLists => new()
    {
        { "zip64 stored size past the file", new(PackageLayout.BundleEntry("version.json"), "{\"version\":\"2.0\"}"u8.ToArray(), Stored: long.MaxValue, Zip64: true) },
        { "declared size of 512 MiB", new(PackageLayout.BundleEntry("version.json"), "{\"version\":\"2.0\"}"u8.ToArray(), Declared: 512UL << 20, Stored: 4096) },
        { "lone surrogate in the version", new(PackageLayout.BundleEntry("version.json"), "{\"version\":\"\\ud800\"}"u8.ToArray()) },
    };

    [Theory]
    [MemberData(nameof(LyingLists))]
    public void A_version_list_that_lies_or_holds_bad_text_leaves_the_default_version(string label, CraftedZip.Entry list)
    {
        string path = Path.Combine(_root, "lying.apk");
        File.WriteAllBytes(path, CraftedZip.Build(list, new(PackageLayout.BundleEntry("src/main.lua"), "function main() end"u8.ToArray())));

        // Read is checked on its own first, so a failure shows whether the reader or the fallback
        // in the options went wrong.
        Assert.True(PackageVersion.Read(path) is null, label);
        Assert.Equal("1.0.0", new ClientOptions(path, null, true, 1, null, false).ToApplicationOptions(_root, TestFolders.Environment(_root)).Version);
    }

    [Fact]
    public void A_package_file_that_is_no_archive_leaves_the_default_version()
    {
        string path = Path.Combine(_root, "broken.apk");
        File.WriteAllText(path, "not an archive");

        Assert.Null(PackageVersion.Read(path));
        Assert.Equal("1.0.0", new ClientOptions(path, null, true, 1, null, false).ToApplicationOptions(_root, TestFolders.Environment(_root)).Version);
    }
}
