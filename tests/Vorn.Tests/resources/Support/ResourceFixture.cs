using System.IO.Compression;
using Vorn.Engine.Package;
using Vorn.Resources;

namespace Vorn.Tests.Resources.Support;

/// <summary>A resource context of its own over a temporary data folder, entered for the test's flow.</summary>
internal sealed class ResourceFixture : IDisposable
{
    private readonly ResourceContext.Scope _scope;
    private PackageReader? _reader;

    public ResourceFixture(int systemMemoryMegabytes = 2048)
    {
        Root = Path.Combine(Path.GetTempPath(), "vorn-res-" + Guid.NewGuid().ToString("N"));
        DataFolder = Path.Combine(Root, "data");
        Directory.CreateDirectory(DataFolder);
        PackagePath = Path.Combine(Root, "game.apk");
        MemoryMegabytes = systemMemoryMegabytes;
        Paths = ResourcePaths.ForAndroid(DataFolder, PackagePath);
        Context = new ResourceContext(Paths, Config, Log, Clock, () => MemoryMegabytes);
        Context.Breadcrumb = (kind, step, url) => Breadcrumbs.Add($"{kind}=={url}=={step}");
        _scope = Context.Enter();
    }

    /// <summary>Holds the data folder, the package and anything outside both.</summary>
    public string Root { get; }

    public string DataFolder { get; }

    public string PackagePath { get; }

    public ResourcePaths Paths { get; }

    public ResourceConfig Config { get; } = new();

    public CapturingResourceLog Log { get; } = new();

    public ManualResourceClock Clock { get; } = new();

    public int MemoryMegabytes { get; set; }

    public ResourceContext Context { get; }

    public List<string> Breadcrumbs { get; } = new();

    public string BundleFolder => Paths.DataResPathNoFileProtocol;

    /// <summary>Writes a file under the data folder (relative path) and returns its full path.</summary>
    public string WriteData(string relative, string text = "x")
    {
        string full = Path.Combine(DataFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    /// <summary>Builds the package with these files (paths relative to its assets folder) and installs it.</summary>
    public void InstallPackage(params (string Path, string Text)[] files)
    {
        using (var zip = ZipFile.Open(PackagePath, ZipArchiveMode.Create))
        {
            foreach (var (path, text) in files)
            {
                // stored, so that a test can damage an entry's bytes in place
                var entry = zip.CreateEntry("assets/" + path, CompressionLevel.NoCompression);
                using var writer = new StreamWriter(entry.Open());
                writer.Write(text);
            }
        }

        _reader = new PackageReader();
        Context.Package = new halvo(_reader, PackagePath);
    }

    /// <summary>Flips the first byte of <paramref name="text"/> inside the package file, so its entry fails its checksum.</summary>
    public void DamagePackage(string text)
    {
        byte[] package = File.ReadAllBytes(PackagePath);
        int at = package.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(text));
        if (at < 0)
        {
            throw new InvalidOperationException("the package does not hold " + text);
        }

        package[at] ^= 0x20;
        File.WriteAllBytes(PackagePath, package);
    }

    public void Dispose()
    {
        _scope.Dispose();
        _reader?.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
