/*
 * Builds a small tree with links in a temporary folder and asks PathLinks.NoneOnTheWay about paths
 * through it. True promises that no step is a link, while false only means the caller has to look
 * for itself, so false is also right for paths the method cannot check.
 */
using Vorn.Engine.Files;
using Vorn.Engine.Tests.Package;

namespace Vorn.Engine.Tests.Files;

/// <summary>The walk that makes no objects says "no link" only where walking the steps one by one finds none.</summary>
public class PathLinksTests
{
    /// <summary>
    /// The flag is the answer expected on Linux. Missing steps do not count as links, but a
    /// dangling link does, although its target is absent.
    /// </summary>
    public static TheoryData<string, bool> Paths => new()
    {
        { "real/folder/file.bytes", true },
        { "real/folder", true },
        { "real/missing/deeper/file", true },
        { "linked/file.bytes", false },
        { "real/folder/linked-file", false },
        { "real/folder/dangling", false },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Says_no_link_only_for_paths_without_one(string relative, bool none)
    {
        using var dir = new TempDir();
        dir.File("real/folder/file.bytes", [1]);
        Directory.CreateSymbolicLink(Path.Combine(dir.Path, "linked"), Path.Combine(dir.Path, "real/folder"));
        File.CreateSymbolicLink(Path.Combine(dir.Path, "real/folder/linked-file"), Path.Combine(dir.Path, "real/folder/file.bytes"));
        File.CreateSymbolicLink(Path.Combine(dir.Path, "real/folder/dangling"), Path.Combine(dir.Path, "nowhere"));
        // Outside Linux each row expects false, even the paths without a link.
        Assert.Equal(OperatingSystem.IsLinux() && none, PathLinks.NoneOnTheWay(Path.Combine(dir.Path, relative)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("relative/path")]
    [InlineData("/with\0nul")]
    public void Paths_it_cannot_ask_are_left_to_the_caller(string path) => Assert.False(PathLinks.NoneOnTheWay(path));

    [Fact]
    public void A_path_longer_than_its_buffer_is_left_to_the_caller() =>
        Assert.False(PathLinks.NoneOnTheWay("/" + new string('a', 2000)));
}
