/*
 * Checks how PackagePath splits a path into a file and an entry inside it, and how it builds a jar
 * URL. Accepted forms are compared part by part, rejected ones need only return false, and the
 * last test feeds a built URL back through the parser.
 */
using Vorn.Engine.Package;

namespace Vorn.Engine.Tests.Package;

public class PackagePathTests
{
    [Theory]
    [InlineData("jar:file:///data/app/vorn.apk!/assets/Bundles/Android/a.bytes", "/data/app/vorn.apk", "assets/Bundles/Android/a.bytes")]
    [InlineData("/data/app/vorn.apk!/assets/x.txt", "/data/app/vorn.apk", "assets/x.txt")]
    [InlineData("file:///data/x/a.bytes", "/data/x/a.bytes", null)]
    [InlineData("/data/x/a.bytes", "/data/x/a.bytes", null)]
    public void Parses_archive_and_plain_forms(string path, string file, string? entry)
    {
        Assert.True(PackagePath.TryParse(path, out var p));
        Assert.Equal(file, p.FilePath);
        // A null entry name marks a plain file: without the "!/" mark the whole path is the file.
        Assert.Equal(entry, p.EntryName);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("jar:file:///a.apk")]
    [InlineData("jar:file://!/assets/x")]
    [InlineData("/a.apk!/assets/../../etc/passwd")]
    [InlineData("/a.apk!//abs")]
    [InlineData("/a.apk!/assets//x")]
    [InlineData("/a.apk!/assets\\x")]
    [InlineData("/a.apk!/")]
    public void Rejects_bad_paths(string? path)
    {
        Assert.False(PackagePath.TryParse(path, out _));
    }

    [Fact]
    public void Jar_url_round_trips()
    {
        string url = PackagePath.ToJarUrl("/p/v.apk", "assets/a");
        Assert.Equal("jar:file:///p/v.apk!/assets/a", url);
        Assert.True(PackagePath.TryParse(url, out var p));
        // Compares by value, so both parts must survive the trip.
        Assert.Equal(new PackagePath("/p/v.apk", "assets/a"), p);
    }
}
