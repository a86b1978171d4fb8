/*
 * Loads damaged or hostile bundle files through the registry and checks that the outcome is a null
 * result and a short log, not an exception, endless recursion or a flood of messages. A bundle is
 * a zip archive whose toc.json entry lists objects and the assets that name them by index, with
 * raw data in further entries. The damaged tables are joined by hand from Head, an objects list
 * and an assets list, then zipped by Toc. The tests write the bytes through a BundleFixture and
 * load them from its Registry, and most of them then read its Log.
 */
using System.Text;
using System.Text.Json.Nodes;
using Vorn.Engine.Assets;
using Vorn.Engine.Tests.Package;
using Vorn.TestSupport;

namespace Vorn.Engine.Tests.Assets;

public class DamagedBundleTests
{
    /// <summary>
    /// Builds a whole valid bundle with one text asset, "a", of 3000 zero bytes. Callers cut it
    /// with fixed ranges such as the first 200 bytes, so the built file has to stay longer than
    /// that or the slice itself throws.
    /// </summary>
    private static byte[] Good()
    {
        var w = new BundleWriter("good.bytes");
        int t = w.AddObject(AssetKind.TextAsset, "a", null, new byte[3000]);
        w.AddAsset("a", "Data/a", t);
        return w.Build();
    }

    private static byte[] Toc(string toc, params (string, byte[])[] blobs) => Toc(Encoding.UTF8.GetBytes(toc), blobs);

    /// <summary>
    /// Puts the table first under the name toc.json and the blobs after it. A blob's entry name has
    /// to match the "blob" value in the table, as "blobs/0" does, for the object to find its bytes.
    /// The table is taken as bytes so that text which is not valid UTF-8 can be stored too.
    /// </summary>
    private static byte[] Toc(byte[] toc, params (string, byte[])[] blobs)
    {
        var entries = new List<(string, byte[])> { ("toc.json", toc) };
        entries.AddRange(blobs);
        return TestZip.Build(entries.ToArray());
    }

    private static byte[] BadUtf8Toc()
    {
        byte[] toc = Encoding.UTF8.GetBytes(Head + "\"objects\":[{\"kind\":\"TextAsset\",\"name\":\"a#\",\"blob\":\"blobs/0\"}],\"assets\":[{\"name\":\"a\",\"objects\":[0]}]}");
        // The '#' in the object's name only marks a place: its byte is swapped for 0xFF, which
        // never occurs in UTF-8. IndexOf finds the first '#', so neither Head nor the text before
        // the name may hold another.
        toc[Array.IndexOf(toc, (byte)'#')] = 0xFF;
        return toc;
    }

    /// <summary>
    /// A zlib stream can ask for a dictionary that it does not carry itself. The case built on this
    /// image expects the texture to be refused.
    /// </summary>
    private static byte[] PresetDictionaryPng() => TestPng.Encode(4, 4, TestPng.Pattern(4, 4), TestPng.WithPresetDictionary);

    /// <summary>
    /// Nests depth nodes around one leaf, so Deep(1) gives
    /// {"name":"n","children":[{"name":"leaf"}]}. Each step adds an object and an array, which
    /// makes Deep(200) 401 JSON levels deep before the table around it is counted.
    /// </summary>
    private static string Deep(int depth)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < depth; i++)
        {
            sb.Append("{\"name\":\"n\",\"children\":[");
        }

        sb.Append("{\"name\":\"leaf\"}");
        for (int i = 0; i < depth; i++)
        {
            sb.Append("]}");
        }

        return sb.ToString();
    }

    /// <summary>
    /// Leaves the object open and ends in a comma, so whatever follows must add at least one member
    /// and the closing brace.
    /// </summary>
    private const string Head = "{\"format\":1,\"bundle\":\"bad.bytes\",";

    /// <summary>Each case either fails to open or fails to load asset "a"; none may throw.</summary>
    public static TheoryData<string, byte[]> Cases => new()
    {
        { "truncated", Good()[..200] },
        { "tail cut", Good()[..^30] },
        { "empty file", Array.Empty<byte>() },
        { "no table of contents", TestZip.Build(("other", new byte[1])) },
        { "table not json", Toc("{not json") },
        { "table not an object", Toc("[1,2]") },
        { "unknown format", Toc("{\"format\":9,\"assets\":[]}") },
        { "unknown kind", Toc(Head + "\"objects\":[{\"kind\":\"Nope\",\"name\":\"a\"}],\"assets\":[{\"name\":\"a\",\"objects\":[0]}]}") },
        { "object id out of range", Toc(Head + "\"objects\":[],\"assets\":[{\"name\":\"a\",\"objects\":[1000000000]}]}") },
        { "negative id", Toc(Head + "\"objects\":[{\"kind\":\"TextAsset\",\"name\":\"a\",\"blob\":\"blobs/0\"}],\"assets\":[{\"name\":\"a\",\"objects\":[-1]}]}") },
        { "blob missing", Toc(Head + "\"objects\":[{\"kind\":\"TextAsset\",\"name\":\"a\",\"blob\":\"blobs/0\"}],\"assets\":[{\"name\":\"a\",\"objects\":[0]}]}") },
        { "blob outside folder", Toc(Head + "\"objects\":[{\"kind\":\"TextAsset\",\"name\":\"a\",\"blob\":\"toc.json\"}],\"assets\":[{\"name\":\"a\",\"objects\":[0]}]}") },
        { "zip bomb blob", Toc(Head + "\"objects\":[{\"kind\":\"TextAsset\",\"name\":\"a\",\"blob\":\"blobs/0\"}],\"assets\":[{\"name\":\"a\",\"objects\":[0]}]}", ("blobs/0", new byte[16 * 1024 * 1024])) },
        { "wrong pixel size", Toc(Head + "\"objects\":[{\"kind\":\"Texture2D\",\"name\":\"a\",\"data\":{\"encoding\":\"rgba8\",\"width\":100000,\"height\":100000},\"blob\":\"blobs/0\"}],\"assets\":[{\"name\":\"a\",\"objects\":[0]}]}", ("blobs/0", new byte[16])) },
        { "bad png", Toc(Head + "\"objects\":[{\"kind\":\"Texture2D\",\"name\":\"a\",\"data\":{\"encoding\":\"png\"},\"blob\":\"blobs/0\"}],\"assets\":[{\"name\":\"a\",\"objects\":[0]}]}", ("blobs/0", new byte[64])) },
        { "triangle out of range", Toc(Head + "\"objects\":[{\"kind\":\"Mesh\",\"name\":\"a\",\"data\":{\"vertices\":[0,0,0],\"triangles\":[0,0,5]}}],\"assets\":[{\"name\":\"a\",\"objects\":[0]}]}") },
        { "deep template", Toc(Head + "\"objects\":[{\"kind\":\"GameObject\",\"name\":\"a\",\"data\":{\"root\":" + Deep(200) + "}}],\"assets\":[{\"name\":\"a\",\"objects\":[0]}]}") },
        { "json nesting bomb", Toc(Head + "\"x\":" + new string('[', 5000) + new string(']', 5000) + "}") },
        { "file id twice", Toc(Head + "\"objects\":[{\"kind\":\"GameObject\",\"name\":\"a\",\"data\":{\"root\":{\"fid\":1,\"children\":[{\"fid\":1}]}}}],\"assets\":[{\"name\":\"a\",\"objects\":[0]}]}") },
        { "huge sample count", Toc(Head + "\"objects\":[{\"kind\":\"AudioClip\",\"name\":\"a\",\"data\":{\"samples\":1e300},\"blob\":\"blobs/0\"}],\"assets\":[{\"name\":\"a\",\"objects\":[0]}]}", ("blobs/0", new byte[4])) },
        { "text where number", Toc(Head + "\"objects\":[{\"kind\":\"Sprite\",\"name\":\"a\",\"data\":{\"ppu\":\"many\"}}],\"assets\":[{\"name\":\"a\",\"objects\":[0]}]}") },
        { "lone surrogate in the table", Toc(Head + "\"objects\":[{\"kind\":\"TextAsset\",\"name\":\"\\ud800\",\"blob\":\"blobs/0\"}],\"assets\":[{\"name\":\"a\",\"objects\":[0]}]}", ("blobs/0", new byte[1])) },
        { "invalid utf-8 in the table", Toc(BadUtf8Toc(), ("blobs/0", new byte[1])) },
        { "lone surrogate in a field name", Toc(Head + "\"objects\":[{\"kind\":\"Material\",\"name\":\"a\",\"data\":{\"floats\":{\"\\udc00\":1}}}],\"assets\":[{\"name\":\"a\",\"objects\":[0]}]}") },
        { "lone surrogate in a field", Toc(Head + "\"objects\":[{\"kind\":\"DataAsset\",\"name\":\"a\",\"data\":{\"fields\":{\"x\":\"\\ud800\"}}}],\"assets\":[{\"name\":\"a\",\"objects\":[0]}]}") },
        { "png asking for a preset dictionary", Toc(Head + "\"objects\":[{\"kind\":\"Texture2D\",\"name\":\"a\",\"data\":{\"encoding\":\"png\"},\"blob\":\"blobs/0\"}],\"assets\":[{\"name\":\"a\",\"objects\":[0]}]}", ("blobs/0", PresetDictionaryPng())) },
        { "zip64 stored size past the file", CraftedZip.Build(new CraftedZip.Entry("toc.json", Encoding.UTF8.GetBytes(Head + "\"objects\":[],\"assets\":[]}"), Stored: long.MaxValue, Zip64: true)) },
    };

    /// <summary>
    /// Runs the same checks on each damaged file. The label is used only in assertion messages, to
    /// tell which case failed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Damaged_bundles_fail_cleanly(string label, byte[] file)
    {
        using var fx = new BundleFixture();
        string path = fx.Write("bad.bytes", file);
        var bundle = fx.Registry.LoadFromFile(path);
        // Damage can show at two stages, and both count as a clean failure: the file does not
        // open, or it opens and the object fails when loaded. The "wrong pixel size" case declares
        // 100000 by 100000 pixels of four bytes, or 40,000,000,000 bytes, which is more than an
        // int can hold, against a blob of 16.
        Assert.True(bundle is null || bundle.LoadAsset("a") is null, label);
        // Loading everything must leave the broken object out and give an empty array, not one
        // with a null in it.
        Assert.True(bundle is null || bundle.LoadAllAssets().Length == 0, label);
        // A null result alone would leave the user without a reason, so something must have been
        // logged as well.
        Assert.NotEmpty(fx.Log);
        // Only a bundle that opened can be unloaded. The registry must end up empty on both
        // routes, so a refused file may not stay listed as loaded.
        bundle?.Unload(true);
        Assert.Empty(fx.Registry.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// The first load sees only 100 bytes and fails. The good file is then written to the same
    /// path, so the failed load must neither hold the file open nor keep the path marked as loaded.
    /// </summary>
    [Fact]
    public void A_bundle_refusing_to_open_frees_its_path_for_a_later_good_file()
    {
        using var fx = new BundleFixture();
        string path = fx.Write("good.bytes", Good()[..100]);
        Assert.Null(fx.Registry.LoadFromFile(path));
        File.WriteAllBytes(path, Good());
        Assert.NotNull(fx.Registry.LoadFromFile(path)!.LoadAsset("a"));
    }

    [Fact]
    public void A_self_reference_is_cut_instead_of_recursing()
    {
        using var fx = new BundleFixture();
        var w = new BundleWriter("loop.bytes");
        // The material is the first object added and so gets index 0, which makes Local(0) a
        // reference to itself. The index is written out because AddObject has not returned it yet.
        int m = w.AddObject(AssetKind.Material, "a", new JsonObject { ["shader"] = BundleWriter.Local(0) });
        w.AddAsset("a", "M/a", m);
        var bundle = fx.Registry.LoadFromFile(fx.Write(w, "loop.bytes"))!;
        var mat = bundle.LoadAsset<Material>("a");
        Assert.NotNull(mat);
        // Only the looping reference is dropped. The material still loads, with a null shader, and
        // the log names the cycle.
        Assert.Null(mat!.Shader);
        Assert.Contains(fx.Log, l => l.Contains("cycle"));
    }

    /// <summary>
    /// Joins with commas and leaves none at the end, so the result fits straight between JSON
    /// brackets.
    /// </summary>
    private static string Repeat(string item, int count) => string.Join(",", Enumerable.Repeat(item, count));

    /// <summary>A small file whose table names one object many times: all its references, and the object itself.</summary>
    public static TheoryData<string, string, string> Repeats => new()
    {
        {
            "damaged texture listed 100,000 times and referred to 100,000 times",
            "[{\"kind\":\"Texture2D\",\"name\":\"bad\",\"data\":{\"encoding\":\"png\"},\"blob\":\"blobs/0\"},"
                + "{\"kind\":\"SpriteAtlas\",\"name\":\"atlas\",\"data\":{\"sprites\":[" + Repeat("{\"$o\":0}", 100_000) + "]}}]",
            "cannot load object 0"
        },
        {
            "a reference cycle met 100,000 times",
            "[{\"kind\":\"DataAsset\",\"name\":\"bad\",\"data\":{\"fields\":{\"self\":[" + Repeat("{\"$o\":0}", 100_000) + "]}}},"
                + "{\"kind\":\"SpriteAtlas\",\"name\":\"atlas\"}]",
            "reference cycle"
        },
        {
            "a bundle that is not open, referred to 100,000 times",
            "[{\"kind\":\"DataAsset\",\"name\":\"bad\",\"data\":{\"fields\":{\"gone\":[" + Repeat("{\"$d\":\"gone.bytes\",\"$n\":\"x\"}", 100_000) + "]}}},"
                + "{\"kind\":\"SpriteAtlas\",\"name\":\"atlas\"}]",
            "which is not open"
        },
    };

    /// <summary>
    /// Guards against small files that cause huge logs or repeated work. The expected line must
    /// appear once, although the bad object or its broken reference is named 100,000 times.
    /// </summary>
    [Theory]
    [MemberData(nameof(Repeats))]
    public void One_bad_object_gives_one_log_line_however_often_it_is_named(string label, string objects, string line)
    {
        using var fx = new BundleFixture();
        // Asset "a" names object 0, the bad one, 100,000 times and then object 1, the sound atlas.
        string toc = Head + "\"objects\":" + objects + ",\"assets\":[{\"name\":\"a\",\"objects\":[" + Repeat("0", 100_000) + ",1]}]}";
        byte[] file = Toc(toc, ("blobs/0", new byte[64]));
        // The repeated text compresses well: the "0," entries alone are 200,000 characters, yet
        // the whole file must stay under 32,768 bytes. This shows how little input is needed to
        // ask for so much.
        Assert.True(file.Length < 32 * 1024, label + ": " + file.Length + " bytes");
        var bundle = fx.Registry.LoadFromFile(fx.Write("bad.bytes", file))!;

        // Three loads in a row check that a failure is remembered between calls as well as within
        // one, since the log is counted only after the last.
        var all = bundle.LoadAllAssets();
        bundle.LoadAsset("a");
        bundle.LoadAllAssets();

        // The sound object must still arrive although the one listed before it is bad.
        Assert.Contains(all, a => a is SpriteAtlas);
        Assert.Single(fx.Log, l => l.Contains(line, StringComparison.Ordinal));
        // One more line beside the expected one is allowed. The message shows three lines at most,
        // so a flooded log does not flood the test output too.
        Assert.True(fx.Log.Count <= 2, label + ": " + string.Join(" | ", fx.Log.Take(3)));
    }
}
