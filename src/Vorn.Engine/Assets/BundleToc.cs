/*
 * Parses a bundle's table of contents into arrays that are checked once, in Parse, and looked up
 * afterwards. Objects are read first, because assets and scenes name them by position and CheckId
 * needs their count. The objects' data elements are not copied but point into the JsonDocument, so
 * the instance holds that document until Free, after which the elements can't be read; if no
 * object has data, Parse disposes it at once. A failure in any section throws, so no partly read
 * table is returned. The name index is built on first use, without a lock.
 */
using System.Text.Json;

namespace Vorn.Engine.Assets;

/// <summary>A parsed, checked table of contents.</summary>
internal sealed class BundleToc
{
    // shared by every table of contents without scenes, and so never written to
    private static readonly Dictionary<string, int> s_noScenes = new(StringComparer.OrdinalIgnoreCase);
    private readonly JsonDocument? _document;
    private Dictionary<string, List<int>>? _assetsByName;

    private BundleToc(string bundle, string[] deps, TocAsset[] assets, TocObject[] objects, Dictionary<string, int> scenes, JsonDocument? document)
    {
        Bundle = bundle;
        Dependencies = deps;
        Assets = assets;
        Objects = objects;
        Scenes = scenes;
        _document = document;
    }

    public string Bundle { get; }

    public string[] Dependencies { get; }

    public TocAsset[] Assets { get; }

    public TocObject[] Objects { get; }

    /// <summary>Scene name to object id.</summary>
    public Dictionary<string, int> Scenes { get; }

    /// <summary>Name or path (case ignored) to the asset entries of that name, in bundle order; made on the first look.</summary>
    public Dictionary<string, List<int>> AssetsByName => Volatile.Read(ref _assetsByName) ?? Index();

    /// <summary>Gives back the parsed document that the objects' data elements live in.</summary>
    public void Free() => _document?.Dispose();

    public static BundleToc Parse(byte[] bytes)
    {
        if (bytes.Length > BundleFormat.MaxTocSize)
        {
            throw new BundleFormatException("table of contents too large");
        }

        JsonDocument doc;
        try
        {
            // The document reads from bytes for its whole life rather than from a copy, so the
            // caller must not change the array while the document is in use.
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = BundleFormat.MaxJsonDepth });
        }
        catch (JsonException e)
        {
            throw new BundleFormatException("table of contents unreadable: " + e.Message);
        }

        try
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new BundleFormatException("table of contents is not an object");
            }

            if (JsonText.Problem(root) is { } problem)
            {
                throw new BundleFormatException("table of contents: " + problem);
            }

            // A missing format reads as 0, which differs from FormatVersion, so it is refused too.
            if (BundleJson.Int(root, "format", 0) != BundleFormat.FormatVersion)
            {
                throw new BundleFormatException("unknown bundle format");
            }

            string bundle = BundleJson.String(root, "bundle");
            string[] deps = BundleJson.Strings(root, "deps");

            var objArray = BundleJson.Array(root, "objects");
            int objCount = BundleJson.Length(objArray);
            if (objCount > BundleFormat.MaxObjects)
            {
                throw new BundleFormatException("too many objects");
            }

            var objects = new TocObject[objCount];
            bool anyData = false;
            int i = 0;
            foreach (var o in BundleJson.Items(objArray))
            {
                var kind = AssetKind.FromName(BundleJson.String(o, "kind")) ?? throw new BundleFormatException("unknown kind in object " + i);
                // a data element of null points into the document as well: it is left out like a missing one
                JsonElement data = BundleJson.Has(o, "data", out var found) ? found : default;
                anyData |= data.ValueKind != JsonValueKind.Undefined;
                // Has is asked first to tell an absent blob from text: absent gives null, where
                // String alone would give "" and fail the prefix test below. An entry like
                // blobs/12 passes that test and toc.json does not.
                string? blob = BundleJson.Has(o, "blob", out _) ? BundleJson.String(o, "blob") : null;
                if (blob is not null && !blob.StartsWith(BundleFormat.BlobFolder, StringComparison.Ordinal))
                {
                    throw new BundleFormatException("blob outside the blob folder");
                }

                objects[i++] = new TocObject(kind, BundleJson.String(o, "name"), data, blob);
            }

            var assetArray = BundleJson.Array(root, "assets");
            if (BundleJson.Length(assetArray) > BundleFormat.MaxObjects)
            {
                throw new BundleFormatException("too many assets");
            }

            var assets = new TocAsset[BundleJson.Length(assetArray)];
            // This first pass only counts, so that the shared array can be sized exactly: lists
            // [0, 3] and [5] give 3.
            int idCount = 0;
            foreach (var a in BundleJson.Items(assetArray))
            {
                idCount += BundleJson.Length(BundleJson.Array(a, "objects"));
            }

            // the object ids of all assets share one array: an open bundle keeps one where it kept one an asset
            int[] ids = idCount == 0 ? [] : new int[idCount];
            int at = 0;
            i = 0;
            foreach (var a in BundleJson.Items(assetArray))
            {
                // Each asset gets a slice of ids starting here: for lists [0, 3] and [5] the
                // second asset has first 2 and length 1.
                int first = at;
                foreach (var id in BundleJson.Items(BundleJson.Array(a, "objects")))
                {
                    ids[at++] = CheckId(id, objCount);
                }

                assets[i++] = new TocAsset(BundleJson.String(a, "name"), BundleJson.String(a, "path"), new ReadOnlyMemory<int>(ids, first, at - first));
            }

            JsonElement sceneArray = BundleJson.Array(root, "scenes");
            // The shared empty dictionary is picked just when the loop below has nothing to run
            // over, so TryAdd can't reach it.
            Dictionary<string, int> scenes = BundleJson.Length(sceneArray) == 0 ? s_noScenes : new(StringComparer.OrdinalIgnoreCase);
            foreach (var s in BundleJson.Items(sceneArray))
            {
                // The result of Has can be ignored: a missing or null member leaves an element
                // that is not a number, which CheckId refuses.
                BundleJson.Has(s, "object", out var idElement);
                int id = CheckId(idElement, objCount);
                // Names are compared without case, so Town and town in one table clash and throw.
                if (!ReferenceEquals(objects[id].Kind, AssetKind.Scene) || !scenes.TryAdd(BundleJson.String(s, "name"), id))
                {
                    throw new BundleFormatException("bad scene entry");
                }
            }

            // without data elements nothing points into the document, and its rented buffers go back at once
            if (!anyData)
            {
                doc.Dispose();
            }

            return new BundleToc(bundle, deps, assets, objects, scenes, anyData ? doc : null);
        }
        catch
        {
            // No instance was returned to own the document, so its rented buffers are given back
            // here before the same exception goes on.
            doc.Dispose();
            throw;
        }
    }

    private Dictionary<string, List<int>> Index()
    {
        Dictionary<string, List<int>> built = IndexByName(Assets);
        // Threads may build the index at the same time. CompareExchange stores the first one and
        // returns null to its maker; a later thread gets the stored one back and drops its own, so
        // all callers share one dictionary.
        return Interlocked.CompareExchange(ref _assetsByName, built, null) ?? built;
    }

    private static Dictionary<string, List<int>> IndexByName(TocAsset[] assets)
    {
        var index = new Dictionary<string, List<int>>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < assets.Length; i++)
        {
            Add(index, assets[i].Name, i);
            // A name and path that differ only in case are one key, and adding both would list the
            // asset twice under it.
            if (!string.Equals(assets[i].Path, assets[i].Name, StringComparison.OrdinalIgnoreCase))
            {
                Add(index, assets[i].Path, i);
            }
        }

        return index;

        static void Add(Dictionary<string, List<int>> index, string key, int entry)
        {
            if (!index.TryGetValue(key, out var list))
            {
                index[key] = list = new List<int>(1);
            }

            list.Add(entry);
        }
    }

    /// <summary>
    /// With a count of 3, ids 0 to 2 pass; 1.5 fails TryGetInt32, and a count of 0 refuses every
    /// id.
    /// </summary>
    internal static int CheckId(JsonElement id, int count)
    {
        if (id.ValueKind != JsonValueKind.Number || !id.TryGetInt32(out int v) || v < 0 || v >= count)
        {
            throw new BundleFormatException("object id out of range");
        }

        return v;
    }
}
