/*
 * Turns parsed JSON into TemplateNode trees and SerializedValue fields, throwing
 * BundleFormatException on input it rejects. Decode walks a tree depth first through Node, which
 * reads an object's components, then its children. Component fields go through the static Record
 * and Value, which call each other for nested objects and need only a context, so they also work
 * without a decoder instance. The node count and the set of used file ids belong to the instance,
 * so they carry over from one Decode call to the next.
 */
using System.Numerics;
using System.Text.Json;

namespace Vorn.Engine.Assets;

/// <summary>Reads scene-object trees and serialised field values, within the node bounds.</summary>
internal sealed class TemplateDecoder
{
    private readonly IDecodeContext _ctx;
    /// <summary>
    /// Ids taken so far by nodes and components alike: a component may not reuse the id of a node,
    /// its own included.
    /// </summary>
    private readonly HashSet<int> _fileIds = new();
    private int _nodes;

    public TemplateDecoder(IDecodeContext ctx)
    {
        _ctx = ctx;
    }

    public TemplateNode Decode(JsonElement node) => Node(node, 0);

    /// <summary>Fields of a record: every member as a value.</summary>
    public static Dictionary<string, SerializedValue> Record(JsonElement obj, IDecodeContext ctx)
    {
        if (obj.ValueKind != JsonValueKind.Object)
        {
            throw new BundleFormatException("fields must be an object");
        }

        var fields = new Dictionary<string, SerializedValue>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            // Assigning through the indexer lets a repeated name replace the earlier value instead
            // of throwing.
            fields[BundleJson.Name(p)] = Value(p.Value, ctx);
        }

        return fields;
    }

    /// <summary>One value; objects with a "$"-key are references.</summary>
    public static SerializedValue Value(JsonElement e, IDecodeContext ctx)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Null:
            case JsonValueKind.Undefined:
                return SerializedValue.Null;
            case JsonValueKind.True:
                return SerializedValue.True;
            case JsonValueKind.False:
                return SerializedValue.False;
            case JsonValueKind.Number:
                // The finite test is needed because a literal beyond double's range, such as
                // 1e999, can parse successfully as infinity.
                return e.TryGetDouble(out double d) && double.IsFinite(d) ? SerializedValue.FromNumber(d) : throw new BundleFormatException("bad number");
            case JsonValueKind.String:
                return SerializedValue.FromString(BundleJson.Text(e, "field"));
            case JsonValueKind.Array:
                // Checked before the array below is allocated, so an overlong list costs no memory
                // for its items.
                if (e.GetArrayLength() > BundleFormat.MaxListLength)
                {
                    throw new BundleFormatException("list too long");
                }

                var items = new SerializedValue[e.GetArrayLength()];
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    items[i++] = Value(item, ctx);
                }

                return SerializedValue.FromList(items);
            default:
                // Only objects get this far. "$f" is tested first, so an object that also has an
                // asset key is read as a local reference, and its other members are ignored.
                if (e.TryGetProperty("$f", out var fid))
                {
                    return fid.ValueKind == JsonValueKind.Number && fid.TryGetInt32(out int id) && id >= 0
                        ? SerializedValue.FromLocal(id)
                        : throw new BundleFormatException("bad local reference");
                }

                if (IsAssetReference(e))
                {
                    return SerializedValue.FromAsset(ctx.Resolve(e));
                }

                return SerializedValue.FromRecord(Record(e, ctx));
        }
    }

    /// <summary>Whether an object is an asset reference ("$o", "$d" or "$builtin").</summary>
    public static bool IsAssetReference(JsonElement e) =>
        e.ValueKind == JsonValueKind.Object && (e.TryGetProperty("$o", out _) || e.TryGetProperty("$d", out _) || e.TryGetProperty("$builtin", out _));

    private TemplateNode Node(JsonElement n, int depth)
    {
        if (n.ValueKind != JsonValueKind.Object)
        {
            throw new BundleFormatException("scene object must be an object");
        }

        // The root has depth 0, so nodes at depth MaxNodeDepth still pass. The count rises before
        // it is compared, so exactly MaxNodes nodes are accepted and the next one throws.
        if (depth > BundleFormat.MaxNodeDepth || ++_nodes > BundleFormat.MaxNodes)
        {
            throw new BundleFormatException("scene-object tree too deep or too large");
        }

        int fileId = FileId(n);
        var components = new List<TemplateComponent>();
        foreach (var c in BundleJson.Items(BundleJson.Array(n, "components")))
        {
            var fields = BundleJson.Has(c, "fields", out var f) ? Record(f, _ctx) : new Dictionary<string, SerializedValue>();
            components.Add(new TemplateComponent(BundleJson.String(c, "type"), FileId(c), BundleJson.Bool(c, "enabled", true), fields));
        }

        var children = new List<TemplateNode>();
        foreach (var c in BundleJson.Items(BundleJson.Array(n, "children")))
        {
            children.Add(Node(c, depth + 1));
        }

        // A missing rotation becomes (0, 0, 0, 1), the identity quaternion; given values are
        // passed on without being normalised here.
        var r = BundleJson.Vector4(n, "rotation", new Vector4(0, 0, 0, 1));
        return new TemplateNode(
            BundleJson.String(n, "name"),
            fileId,
            BundleJson.Bool(n, "active", true),
            BundleJson.Int(n, "layer", 0, 31, 0),
            BundleJson.String(n, "tag", "Untagged"),
            BundleJson.Vector3(n, "position", Vector3.Zero),
            new Quaternion(r.X, r.Y, r.Z, r.W),
            BundleJson.Vector3(n, "scale", Vector3.One),
            components,
            children);
    }

    private int FileId(JsonElement o)
    {
        // An object without an id gets -1, which is not recorded, so several may lack one. Ids
        // that are present start at 0 and cannot clash with it.
        if (!BundleJson.Has(o, "fid", out _))
        {
            return -1;
        }

        int id = BundleJson.Int(o, "fid", 0, int.MaxValue, 0);
        return _fileIds.Add(id) ? id : throw new BundleFormatException("file id used twice: " + id);
    }
}
