using System.IO.Compression;
using Vorn.Engine.Package;

namespace Vorn.Client.Tests;

public sealed class PackageVersionTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-client-version-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Package(string? versionList)
    {
        string path = Path.Combine(_root, "game.apk");
        using ZipArchive zip = ZipFile.Open(path, ZipArchiveMode.Create);
        using (StreamWriter main = new(zip.CreateEntry(PackageLayout.BundleEntry("src/main.lua")).Open()))
            main.Write("function main() end");
        if (versionList is not null)
        {
            using StreamWriter list = new(zip.CreateEntry(PackageLayout.BundleEntry("version.json")).Open());
            list.Write(versionList);
        }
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

    [Fact]
    public void A_package_file_that_is_no_archive_leaves_the_default_version()
    {
        string path = Path.Combine(_root, "broken.apk");
        File.WriteAllText(path, "not an archive");

        Assert.Null(PackageVersion.Read(path));
        Assert.Equal("1.0.0", new ClientOptions(path, null, true, 1, null, false).ToApplicationOptions(_root, TestFolders.Environment(_root)).Version);
    }
}
