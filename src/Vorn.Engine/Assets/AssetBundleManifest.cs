namespace Vorn.Engine.Assets;

/// <summary>Dependencies of every bundle: direct ones, and all of them in stored order.</summary>
/// <remarks>Any thread once made.</remarks>
public sealed class AssetBundleManifest : Asset
{
    private readonly Dictionary<string, (string[] Direct, string[] All)> _bundles;
    private readonly string[] _names;

    public AssetBundleManifest(string name, IReadOnlyList<(string Bundle, string[] Direct, string[] All)> bundles)
        : base(name)
    {
        _bundles = new Dictionary<string, (string[], string[])>(bundles.Count, StringComparer.Ordinal);
        var names = new List<string>(bundles.Count);
        foreach (var (bundle, direct, all) in bundles)
        {
            if (_bundles.TryAdd(bundle, (direct, all)))
            {
                names.Add(bundle);
            }
        }

        _names = names.ToArray();

        // the dependency lists name listed bundles again: they take the listed name itself, so each name is kept once
        var listed = new HashSet<string>(_names, StringComparer.Ordinal);
        foreach (var (direct, all) in _bundles.Values)
        {
            Share(direct, listed);
            Share(all, listed);
        }
    }

    public override AssetKind Kind => AssetKind.AssetBundleManifest;

    /// <summary>Every bundle the manifest lists.</summary>
    public string[] GetAllAssetBundles() => (string[])_names.Clone();

    /// <summary>Bundles <paramref name="bundle"/> references directly; empty when unlisted.</summary>
    public string[] GetDirectDependencies(string bundle) =>
        _bundles.TryGetValue(bundle, out var e) ? (string[])e.Direct.Clone() : Array.Empty<string>();

    /// <summary>Every bundle <paramref name="bundle"/> needs, in stored order; empty when unlisted.</summary>
    public string[] GetAllDependencies(string bundle) =>
        _bundles.TryGetValue(bundle, out var e) ? (string[])e.All.Clone() : Array.Empty<string>();

    private static void Share(string[] names, HashSet<string> listed)
    {
        for (int i = 0; i < names.Length; i++)
        {
            if (listed.TryGetValue(names[i], out string? same))
            {
                names[i] = same;
            }
        }
    }
}
