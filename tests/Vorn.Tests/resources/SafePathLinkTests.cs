/*
 * Builds a small folder tree with symbolic links and checks that SafePath.Resolve judges a path by
 * where its links really lead, yet returns it spelled as it was asked for. The constructor lays
 * the tree out in a fresh temporary folder for each theory case, since xUnit makes a new instance
 * per case, and Dispose removes it.
 */
using Vorn.Resources;

namespace Vorn.Tests.Resources;

/// <summary>Roots reached through links, and links inside them, resolve as the file system follows them.</summary>
public sealed class SafePathLinkTests : IDisposable
{
    private readonly string _top = Directory.CreateTempSubdirectory("vorn-safepath-").FullName;

    public SafePathLinkTests()
    {
        // top/real is the root's folder, top/root a link to it; top/outside lies beyond it
        Directory.CreateDirectory(Path.Combine(_top, "real", "sub"));
        Directory.CreateDirectory(Path.Combine(_top, "outside"));
        File.WriteAllText(Path.Combine(_top, "real", "sub", "f.txt"), "in");
        File.WriteAllText(Path.Combine(_top, "outside", "secret.txt"), "out");
        Directory.CreateSymbolicLink(Path.Combine(_top, "root"), Path.Combine(_top, "real"));
        Directory.CreateSymbolicLink(Path.Combine(_top, "real", "away"), Path.Combine(_top, "outside"));
        Directory.CreateSymbolicLink(Path.Combine(_top, "real", "inner"), Path.Combine(_top, "real", "sub"));
    }

    public void Dispose() => Directory.Delete(_top, recursive: true);

    /// <summary>
    /// The same file can be refused or accepted depending on the root. With "root", away/secret.txt
    /// ends up in top/outside, beyond top/real; with "root/away" the root's own real place is
    /// top/outside, so secret.txt is inside it. Paths and roots that do not exist yet still
    /// resolve.
    /// </summary>
    [Theory]
    [InlineData("root", "sub/f.txt", true)]
    [InlineData("root", "inner/f.txt", true)]
    [InlineData("root", "away/secret.txt", false)]
    [InlineData("root", "not/yet/there.txt", true)]
    [InlineData("real", "sub/f.txt", true)]
    [InlineData("real", "away/secret.txt", false)]
    [InlineData("missing/root", "a/b.txt", true)]
    [InlineData("root/inner", "f.txt", true)]
    [InlineData("root/away", "secret.txt", true)]
    public void A_path_resolves_only_where_its_real_place_is_inside_the_roots_real_place(string root, string path, bool inside)
    {
        string rootFolder = Path.Combine(_top, root);

        string? resolved = SafePath.Resolve(rootFolder, path);

        Assert.Equal(inside, resolved is not null);
        if (inside)
        {
            Assert.Equal(Path.Combine(rootFolder, path), resolved);
        }
    }
}
