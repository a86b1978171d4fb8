using System.Numerics;

namespace Vorn.Engine.Assets;

/// <summary>
/// Resources shipped with the application rather than in bundles: "DefaultRes/loading" (a template
/// whose root carries a UISprite) and "DefaultRes/DefaultTexture" (a white texture).
/// </summary>
/// <remarks>Any thread; the assets are made once.</remarks>
public sealed class BuiltinResources
{
    public const string LoadingPath = "DefaultRes/loading";
    public const string DefaultTexturePath = "DefaultRes/DefaultTexture";

    private readonly Lazy<Dictionary<string, Asset[]>> _all = new(Build);

    /// <summary>The first resource at the path of the kind, or null.</summary>
    public Asset? Load(string path, AssetKind? kind = null)
    {
        kind ??= AssetKind.Object;
        if (!_all.Value.TryGetValue(path, out var assets))
        {
            return null;
        }

        foreach (var a in assets)
        {
            if (kind.Includes(a) && !a.IsDestroyed)
            {
                return a;
            }
        }

        return null;
    }

    /// <summary>Whether the asset is one of these resources.</summary>
    public bool Owns(Asset asset)
    {
        if (!_all.IsValueCreated)
        {
            return false;
        }

        foreach (var list in _all.Value.Values)
        {
            if (Array.IndexOf(list, asset) >= 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Every resource at the path.</summary>
    public Asset[] LoadAll(string path) => _all.Value.TryGetValue(path, out var assets) ? (Asset[])assets.Clone() : Array.Empty<Asset>();

    private static Dictionary<string, Asset[]> Build()
    {
        const int size = 4;
        var white = new byte[size * size * 4];
        Array.Fill(white, (byte)255);
        var texture = new Texture2D("DefaultTexture", size, size, white);

        var sprite = new Dictionary<string, SerializedValue>(StringComparer.Ordinal)
        {
            ["spriteName"] = SerializedValue.FromString("loading"),
            ["width"] = SerializedValue.FromNumber(64),
            ["height"] = SerializedValue.FromNumber(64),
            ["depth"] = SerializedValue.FromNumber(1000),
        };
        var root = new TemplateNode(
            "loading", 1, true, 5, "Untagged", Vector3.Zero, Quaternion.Identity, Vector3.One,
            new[] { new TemplateComponent("UISprite", 2, true, sprite) },
            Array.Empty<TemplateNode>());

        return new Dictionary<string, Asset[]>(StringComparer.Ordinal)
        {
            [LoadingPath] = new Asset[] { new ObjectTemplate("loading", root) },
            [DefaultTexturePath] = new Asset[] { texture },
        };
    }
}
