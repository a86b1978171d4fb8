namespace Vorn.Engine.Assets;

/// <summary>
/// A list of shader variants to compile ahead of their first use, as a bundle stores it: shader names with the
/// keyword sets of each variant.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class ShaderVariantCollection : Asset
{
    public ShaderVariantCollection(string name, IReadOnlyList<(string Shader, string[] Keywords)> variants)
        : base(name)
    {
        Variants = variants;
    }

    public override AssetKind Kind => AssetKind.ShaderVariantCollection;

    public IReadOnlyList<(string Shader, string[] Keywords)> Variants { get; }

    public int VariantCount => Variants.Count;
}
