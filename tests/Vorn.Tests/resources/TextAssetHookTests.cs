/*
 * Packs a gzipped float table into a bundle, connects the resource loaders to the core and checks
 * that ArrayGZip then reads the table through them.
 */
using System.IO.Compression;
using Vorn.App;
using Vorn.Core;
using Vorn.Engine.Assets;
using Vorn.Resources;
using Vorn.Tests.Resources.Support;

namespace Vorn.Tests.Resources;

public sealed class TextAssetHookTests : IDisposable
{
    private readonly BundleWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_core_reads_packed_tables_and_reloads_the_manifest_through_the_loaders_once_connected()
    {
        using var packed = new MemoryStream();
        // These four bytes stay outside the gzip stream; the two floats compressed after them read
        // back as a single row.
        packed.Write([2, 0, 1, 0]);
        // Disposing the gzip stream writes out its last block and trailer, so it has to close
        // before packed.ToArray() is taken.
        using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(BitConverter.GetBytes(1.5f));
            gzip.Write(BitConverter.GetBytes(-2f));
        }

        var w = new BundleWriter("tables.bytes");
        int id = w.AddObject(AssetKind.TextAsset, "heights", null, packed.ToArray());
        w.AddAsset("heights", "Tables/heights", id);
        _w.WriteData(w, "tables.bytes");
        _w.Depends("tables.bytes");
        _w.LoadManifest();
        AssetBundleLoader.Clear();

        FirstScene.ConnectResources(_w.Core.Context);
        Assert.True(_w.Core.Context.ReloadManifest());
        float[][] table = ArrayGZip.LoadFloat("Tables/heights");

        Assert.Equal([1.5f, -2f], Assert.Single(table));
        // The loader is still in the cache but has no references left: LoadFloat gave back what it
        // took.
        Assert.Equal(0, AbstractLoader.GetCacheLoader<AssetLoader>("Tables/heights", typeof(TextAsset))!.RefCount);
        Assert.Throws<FileNotFoundException>(() => ArrayGZip.LoadFloat("Tables/absent"));
    }
}
