namespace Vorn.Engine.Assets;

/// <summary>A scene stored in a bundle: its root objects, opened by name while the bundle is open.</summary>
/// <remarks>Main thread.</remarks>
public sealed class SceneAsset : Asset
{
    public SceneAsset(string name, IReadOnlyList<TemplateNode> roots)
        : base(name)
    {
        Roots = roots;
    }

    public override AssetKind Kind => AssetKind.Scene;

    public IReadOnlyList<TemplateNode> Roots { get; }
}
