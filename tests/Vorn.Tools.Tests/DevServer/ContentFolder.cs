using Vorn.Build;
using Vorn.Tools.Tests.Build;

namespace Vorn.Tools.Tests.DevServer;

/// <summary>
/// The repository content built once into a temporary out/cdn, plus a larger file, secrets outside the folder
/// and links inside it that point at them.
/// </summary>
public sealed class ContentFolder : IDisposable
{
    public const string Secret = "SECRET-OUTSIDE-THE-ROOT";

    private readonly TempDir _tmp = new();

    public ContentFolder()
    {
        string outDir = System.IO.Path.Combine(_tmp.Path, "out");
        Resources = new ContentBuilder(new BuildOptions(RepoContent.Folder(), outDir)).Build().Resources;
        Root = System.IO.Path.Combine(outDir, "cdn");

        Big = new byte[200_000];
        new Random(7).NextBytes(Big);
        BigName = "big.bytes." + ContentBuilder.Md5Hex(Big);
        File.WriteAllBytes(System.IO.Path.Combine(Root, BigName), Big);
        File.WriteAllText(System.IO.Path.Combine(Root, "with space.txt"), "spaced");

        File.WriteAllText(System.IO.Path.Combine(outDir, "secret.txt"), Secret);
        SecretPath = _tmp.Write("secret.txt", Secret);
        File.CreateSymbolicLink(System.IO.Path.Combine(Root, "link-out"), SecretPath);
        Directory.CreateSymbolicLink(System.IO.Path.Combine(Root, "dir-out"), _tmp.Path);
    }

    /// <summary>The served folder (out/cdn).</summary>
    public string Root { get; }

    /// <summary>The secret two levels above <see cref="Root"/>; another sits one level above.</summary>
    public string SecretPath { get; }

    public IReadOnlyList<VersionEntry> Resources { get; }

    public byte[] Big { get; }

    public string BigName { get; }

    public void Dispose() => _tmp.Dispose();
}
