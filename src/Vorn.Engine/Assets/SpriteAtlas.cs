namespace Vorn.Engine.Assets;

/// <summary>A named set of sprites sharing one material.</summary>
/// <remarks>Main thread.</remarks>
public sealed class SpriteAtlas : Asset
{
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, IReadOnlyList<Sprite> sprites, Material? material)
        : base(name)
    {
        Sprites = sprites;
        Material = material;
        foreach (var s in sprites)
        {
            _byName.TryAdd(s.Name, s);
        }
    }

    public override AssetKind Kind => AssetKind.SpriteAtlas;

    public IReadOnlyList<Sprite> Sprites { get; }

    public Material? Material { get; }

    /// <summary>The sprite of that exact name, or null.</summary>
    public Sprite? GetSprite(string name) => _byName.TryGetValue(name, out var s) ? s : null;
}
