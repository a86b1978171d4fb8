using Vorn.Engine.Assets;

namespace Vorn.Resources;

/// <summary>The asset kinds behind the asset types that loaders are keyed by.</summary>
/// <remarks>Thread: any (filled once, read only).</remarks>
internal static class AssetTypes
{
    private static readonly Dictionary<Type, AssetKind> s_kinds = Build();

    // kinds whose assets a disposed loader unloads one by one; the rest go with their bundle
    private static readonly AssetKind[] s_unloadable =
    [
        AssetKind.AudioClip, AssetKind.Material, AssetKind.SceneData, AssetKind.Sprite, AssetKind.TextAsset,
        AssetKind.Texture, AssetKind.AnimationClip,
    ];

    /// <summary>The kind of an asset type; every asset for a type that is no asset type of the engine.</summary>
    public static AssetKind KindOf(Type type) => s_kinds.GetValueOrDefault(type) ?? AssetKind.Object;

    public static bool IsUnloadable(AssetKind kind)
    {
        for (int i = 0; i < s_unloadable.Length; i++)
        {
            if (s_unloadable[i].Includes(kind))
            {
                return true;
            }
        }

        return false;
    }

    private static Dictionary<Type, AssetKind> Build()
    {
        var kinds = new Dictionary<Type, AssetKind>();
        foreach (AssetKind kind in AssetKind.All)
        {
            kinds.TryAdd(kind.AssetType, kind);
        }

        return kinds;
    }
}
