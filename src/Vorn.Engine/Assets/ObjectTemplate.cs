namespace Vorn.Engine.Assets;

/// <summary>
/// An object template: a tree of scene objects with components, loaded as the GameObject kind and
/// placed into scenes by instantiation.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class ObjectTemplate : Asset
{
    public ObjectTemplate(string name, TemplateNode root)
        : base(name)
    {
        Root = root;
    }

    /// <summary>The file extension of object templates in asset paths.</summary>
    public const string FileExtension = ".tpl";

    public override AssetKind Kind => AssetKind.GameObject;

    public TemplateNode Root { get; }
}
