using System.Numerics;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Assets;

/// <summary>
/// Resources shipped with the application rather than in bundles: "DefaultRes/loading" (the loading
/// indicator, a template whose root carries a UISprite of an atlas of its own) and
/// "DefaultRes/DefaultTexture" (a white texture) and "Tarn default wind base texture" (a tiling wind pattern).
/// </summary>
/// <remarks>Any thread; the assets are made once.</remarks>
public sealed class BuiltinResources
{
    public const string LoadingPath = "DefaultRes/loading";
    public const string DefaultTexturePath = "DefaultRes/DefaultTexture";
    public const string WindBasePath = "Tarn default wind base texture";
    public const string FogNoisePath = "DefaultRes/FogNoise";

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

        return new Dictionary<string, Asset[]>(StringComparer.Ordinal)
        {
            [LoadingPath] = new Asset[] { LoadingTemplate() },
            [DefaultTexturePath] = new Asset[] { texture },
            [WindBasePath] = new Asset[] { WindBase() },
            [FogNoisePath] = new Asset[] { FogNoise() },
        };
    }

    /// <summary>
    /// Gusts that tile: r and g the push along and across the wind, b a slower swell; whole periods of sines
    /// over the side, so the pattern repeats without a seam.
    /// </summary>
    private static Texture2D WindBase()
    {
        const int side = 64;
        var pixels = new byte[side * side * 4];
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                float u = x * 2f * MathF.PI / side;
                float v = y * 2f * MathF.PI / side;
                float along = 0.5f + 0.25f * MathF.Sin(u * 2f + MathF.Sin(v) * 1.5f) + 0.25f * MathF.Sin(u * 3f - v * 2f);
                float across = 0.5f + 0.3f * MathF.Sin(v * 2f + MathF.Cos(u) * 1.5f) + 0.2f * MathF.Cos(u - v * 3f);
                float swell = 0.5f + 0.5f * MathF.Sin(u + v);
                int i = (y * side + x) * 4;
                pixels[i] = (byte)Math.Clamp(along * 255f, 0f, 255f);
                pixels[i + 1] = (byte)Math.Clamp(across * 255f, 0f, 255f);
                pixels[i + 2] = (byte)Math.Clamp(swell * 255f, 0f, 255f);
                pixels[i + 3] = 255;
            }
        }

        return new Texture2D("Tarn default wind base texture", side, side, pixels) { Wrap = TextureWrap.Repeat };
    }

    /// <summary>
    /// A volume of soft noise that tiles in all three axes: whole periods of sines over each side, a fog's
    /// drift through the third axis never shows a seam. Grey round 0.5 in r, a finer layer in g.
    /// </summary>
    private static Texture3D FogNoise()
    {
        const int side = 16;
        var noise = new Texture3D("Fog noise", side, side, side) { Wrap = TextureWrap.Repeat, WrapW = TextureWrap.Repeat };
        float k = 2f * MathF.PI / side;
        for (int z = 0; z < side; z++)
        {
            for (int y = 0; y < side; y++)
            {
                for (int x = 0; x < side; x++)
                {
                    float coarse = 0.5f + 0.2f * MathF.Sin(k * x + 1.7f * MathF.Sin(k * z)) * MathF.Cos(k * y) + 0.2f * MathF.Sin(k * (y + z) * 2f + MathF.Cos(k * x));
                    float fine = 0.5f + 0.25f * MathF.Sin(k * 3f * x + k * 2f * z) * MathF.Sin(k * 3f * y - k * z);
                    byte r = (byte)Math.Clamp(coarse * 255f, 0f, 255f);
                    byte g = (byte)Math.Clamp(fine * 255f, 0f, 255f);
                    noise.SetPixel(x, y, z, new Color32(r, g, 128, 255));
                }
            }
        }

        return noise;
    }

    /// <summary>
    /// The loading indicator: a turning three-quarter ring drawn from an atlas of its own (a template whose
    /// root carries the atlas), with the kit's plain shader.
    /// </summary>
    private static ObjectTemplate LoadingTemplate()
    {
        const int ring = 64;
        var picture = new Texture2D("loading", ring, ring, RingPixels(ring));
        var material = new Material("loading", null, "Unlit/Transparent Colored");
        material.SetTexture(Material.MainTextureProperty, picture);
        var sprite = new Dictionary<string, SerializedValue>(StringComparer.Ordinal)
        {
            ["name"] = SerializedValue.FromString("loading"),
            ["x"] = SerializedValue.FromNumber(0),
            ["y"] = SerializedValue.FromNumber(0),
            ["width"] = SerializedValue.FromNumber(ring),
            ["height"] = SerializedValue.FromNumber(ring),
        };
        var atlasFields = new Dictionary<string, SerializedValue>(StringComparer.Ordinal)
        {
            ["material"] = SerializedValue.FromAsset(material),
            ["sprites"] = SerializedValue.FromList(new[] { SerializedValue.FromRecord(sprite) }),
        };
        var atlas = new ObjectTemplate("loading_atlas", Node("loading_atlas", new TemplateComponent("UIAtlas", 2, true, atlasFields)));

        var indicator = new Dictionary<string, SerializedValue>(StringComparer.Ordinal)
        {
            ["atlas"] = SerializedValue.FromAsset(atlas),
            ["spriteName"] = SerializedValue.FromString("loading"),
            ["width"] = SerializedValue.FromNumber(48),
            ["height"] = SerializedValue.FromNumber(48),
            ["depth"] = SerializedValue.FromNumber(1000),
            ["color"] = SerializedValue.FromList(new[]
            {
                SerializedValue.FromNumber(1), SerializedValue.FromNumber(0.84), SerializedValue.FromNumber(0.45), SerializedValue.FromNumber(0.95),
            }),
        };
        return new ObjectTemplate("loading", Node(
            "loading",
            new TemplateComponent("UISprite", 2, true, indicator),
            new TemplateComponent("UISpinner", 3, true, new Dictionary<string, SerializedValue>(StringComparer.Ordinal))));
    }

    private static TemplateNode Node(string name, params TemplateComponent[] components) =>
        new(name, 1, true, 5, "Untagged", Vector3.Zero, Quaternion.Identity, Vector3.One, components, Array.Empty<TemplateNode>());

    /// <summary>A white three-quarter ring, its edges smoothed over one pixel, its open end fading out.</summary>
    private static byte[] RingPixels(int size)
    {
        var pixels = new byte[size * size * 4];
        float centre = (size - 1) / 2f, outer = size / 2f - 1f, inner = outer * 0.62f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x - centre, dy = y - centre;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float edge = Math.Clamp(Math.Min(outer - r, r - inner) + 0.5f, 0f, 1f);
                float turn = (MathF.Atan2(dy, dx) / (2f * MathF.PI) + 1f) % 1f;
                float tail = turn > 0.75f ? 0f : 0.25f + turn;
                int at = (y * size + x) * 4;
                pixels[at] = pixels[at + 1] = pixels[at + 2] = 255;
                pixels[at + 3] = (byte)MathF.Round(255f * edge * Math.Min(tail, 1f));
            }
        }

        return pixels;
    }
}
