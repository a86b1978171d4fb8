namespace Vorn.Engine.Assets;

/// <summary>
/// A kind of asset, as loads ask for it and scripts pass it. A request for a kind includes every kind
/// derived from it (asking for Texture finds Texture2D and Cubemap). Immutable; any thread.
/// </summary>
public sealed class AssetKind
{
    private static readonly Dictionary<string, AssetKind> s_byName = new(StringComparer.Ordinal);

    public static readonly AssetKind Object = Define("Object", typeof(Asset), null);
    public static readonly AssetKind GameObject = Define("GameObject", typeof(ObjectTemplate), Object);
    public static readonly AssetKind TextAsset = Define("TextAsset", typeof(TextAsset), Object);
    public static readonly AssetKind Texture = Define("Texture", typeof(Texture), Object);
    public static readonly AssetKind Texture2D = Define("Texture2D", typeof(Texture2D), Texture);
    public static readonly AssetKind Cubemap = Define("Cubemap", typeof(Cubemap), Texture);
    public static readonly AssetKind RenderTexture = Define("RenderTexture", typeof(RenderTexture), Texture);
    public static readonly AssetKind FloatTexture = Define("FloatTexture", typeof(FloatTexture), Texture);
    public static readonly AssetKind Texture3D = Define("Texture3D", typeof(Texture3D), Texture);
    public static readonly AssetKind Sprite = Define("Sprite", typeof(Sprite), Object);
    public static readonly AssetKind SpriteAtlas = Define("SpriteAtlas", typeof(SpriteAtlas), Object);
    public static readonly AssetKind Material = Define("Material", typeof(Material), Object);
    public static readonly AssetKind Shader = Define("Shader", typeof(Shader), Object);
    public static readonly AssetKind AudioClip = Define("AudioClip", typeof(AudioClip), Object);
    public static readonly AssetKind Mesh = Define("Mesh", typeof(Mesh), Object);
    public static readonly AssetKind AnimationClip = Define("AnimationClip", typeof(AnimationClip), Object);
    public static readonly AssetKind DataAsset = Define("DataAsset", typeof(DataAsset), Object);
    public static readonly AssetKind SceneData = Define("SceneData", typeof(SceneData), DataAsset);
    public static readonly AssetKind Scene = Define("Scene", typeof(SceneAsset), Object);
    public static readonly AssetKind AssetBundleManifest = Define("AssetBundleManifest", typeof(AssetBundleManifest), Object);
    public static readonly AssetKind NavMeshData = Define("NavMeshData", typeof(Navigation.NavMeshData), Object);
    public static readonly AssetKind PlayableAsset = Define("PlayableAsset", typeof(Timeline.PlayableAsset), Object);
    public static readonly AssetKind TimelineAsset = Define("TimelineAsset", typeof(Timeline.TimelineAsset), PlayableAsset);
    public static readonly AssetKind TrackAsset = Define("TrackAsset", typeof(Timeline.TrackAsset), PlayableAsset);
    public static readonly AssetKind RuntimeAnimatorController = Define("RuntimeAnimatorController", typeof(Animation.RuntimeAnimatorController), Object);
    public static readonly AssetKind AnimatorOverrideController = Define("AnimatorOverrideController", typeof(Animation.AnimatorOverrideController), RuntimeAnimatorController);
    public static readonly AssetKind VolumeProfile = Define("VolumeProfile", typeof(Rendering.PostProcessing.VolumeProfile), Object);
    public static readonly AssetKind VideoClip = Define("VideoClip", typeof(VideoClip), Object);
    public static readonly AssetKind ShaderVariantCollection = Define("ShaderVariantCollection", typeof(ShaderVariantCollection), Object);

    private AssetKind(string name, Type assetType, AssetKind? parent)
    {
        Name = name;
        AssetType = assetType;
        Parent = parent;
    }

    /// <summary>The kind's name as scripts and bundle files write it.</summary>
    public string Name { get; }

    /// <summary>The class of assets of this kind.</summary>
    public Type AssetType { get; }

    /// <summary>The kind this one derives from; null for <see cref="Object"/>.</summary>
    public AssetKind? Parent { get; }

    /// <summary>Every defined kind.</summary>
    public static IEnumerable<AssetKind> All => s_byName.Values;

    /// <summary>Finds a kind by name; null when unknown.</summary>
    public static AssetKind? FromName(string? name) =>
        name is not null && s_byName.TryGetValue(name, out var kind) ? kind : null;

    /// <summary>Whether <paramref name="other"/> is this kind or derives from it.</summary>
    public bool Includes(AssetKind other)
    {
        for (AssetKind? k = other; k is not null; k = k.Parent)
        {
            if (ReferenceEquals(k, this))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether the asset is of this kind or a derived one.</summary>
    public bool Includes(Asset asset) => Includes(asset.Kind);

    /// <inheritdoc/>
    public override string ToString() => Name;

    private static AssetKind Define(string name, Type type, AssetKind? parent)
    {
        var kind = new AssetKind(name, type, parent);
        s_byName.Add(name, kind);
        return kind;
    }
}
