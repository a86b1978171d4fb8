/*
 * Joins a temporary folder, a package reader and a registry in one disposable object, with the
 * registry's messages collected in Log. Write stores raw bytes or a built bundle in the folder and
 * returns the path to open through Registry.
 */
using System.Text.Json.Nodes;
using Vorn.Engine.Assets;
using Vorn.Engine.Package;
using Vorn.Engine.Tests.Package;

namespace Vorn.Engine.Tests.Assets;

/// <summary>Writes test bundles into a temporary folder and opens them through a fresh registry.</summary>
internal sealed class BundleFixture : IDisposable
{
    private readonly TempDir _dir = new();

    public BundleFixture()
    {
        Reader = new PackageReader();
        // Log is already set here, because property initializers run before the constructor body.
        Registry = new AssetBundleRegistry(Reader, Log.Add);
    }

    public List<string> Log { get; } = new();

    public PackageReader Reader { get; }

    public AssetBundleRegistry Registry { get; }

    public string Folder => _dir.Path;

    public string Write(string bundleName, byte[] bytes) => _dir.File(bundleName, bytes);

    public string Write(BundleWriter writer, string bundleName) => _dir.File(bundleName, writer.Build());

    public static JsonArray Numbers(params double[] values)
    {
        var a = new JsonArray();
        foreach (double v in values)
        {
            a.Add(v);
        }

        return a;
    }

    public void Dispose()
    {
        // The reader goes first, so it no longer holds files in the folder when that is disposed.
        Reader.Dispose();
        _dir.Dispose();
    }
}
