using Vorn.Animation;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using SpriteAtlas = Vorn.Animation.SpriteAtlas;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// Joins several sprite-sheet atlases into one name space, so a sprite renderer is set by sprite name alone.
/// The name map is built on the first lookup; atlases added to <see cref="mAtlases"/> later are not in it.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class MulSpriteAtlas : Behaviour, ITemplateFields
{
    /// <summary>Sorting orders at or below this leave the renderer's own.</summary>
    public const int KeepSortingOrder = -9999;

    public List<SpriteAtlas?> mAtlases = new();

    public readonly Dictionary<string, int> mAtlasIndices = new(StringComparer.Ordinal);

    /// <summary>Frame lists looked up so far, by list (its array) and drawing option; dropped whole past <see cref="MaxFrameLists"/>.</summary>
    private readonly Dictionary<(string[] Names, int Option), SheetFrames> _frames = [];

    private const int MaxFrameLists = 64;

    /// <summary>Takes "mAtlases": sprite-sheet atlases (their sprites and material), in order; a missing one stays a gap.</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        if (new TemplateFieldReader(fields, references).AssetsField<Vorn.Engine.Assets.SpriteAtlas>("mAtlases") is not { } atlases)
        {
            return;
        }

        mAtlases.Clear();
        mAtlasIndices.Clear();
        foreach (Vorn.Engine.Assets.SpriteAtlas? a in atlases)
        {
            mAtlases.Add(a is null ? null : new SpriteAtlas(a.Name, a.Sprites, a.Material));
        }
    }

    /// <summary>All sprites of the atlases: each atlas's in sheet order, atlas after atlas; gaps left out.</summary>
    public List<Sprite> GetAllSprites()
    {
        var all = new List<Sprite>();
        for (int i = 0; i < mAtlases.Count; i++)
        {
            if (mAtlases[i] is not { } atlas)
            {
                continue;
            }

            foreach (Sprite? sprite in atlas.mSprites)
            {
                if (sprite is not null)
                {
                    all.Add(sprite);
                }
            }
        }

        return all;
    }

    /// <summary>The atlas that holds the sprite of that name, or none.</summary>
    public SpriteAtlas? GetSpriteAtlas(string? name)
    {
        if (mAtlases.Count == 0 || string.IsNullOrEmpty(name))
        {
            return null;
        }

        if (mAtlasIndices.Count == 0)
        {
            for (int i = 0; i < mAtlases.Count; i++)
            {
                mAtlases[i]?.Init(mAtlasIndices, i);
            }
        }

        return mAtlasIndices.TryGetValue(name, out int index) && (uint)index < (uint)mAtlases.Count ? mAtlases[index] : null;
    }

    public Sprite? GetSprite(string? name) => GetSpriteAtlas(name)?.GetSprite(name);

    public Material? GetMaterial(string? name, int option, bool zoff, bool zwrite) => GetSpriteAtlas(name)?.GetMaterial(option, zoff, zwrite);

    /// <summary>
    /// The sprites and materials of a list of frame names for a drawing option (with z-off and z-write off), looked
    /// up once per list: the animators playing one animation share them.
    /// </summary>
    internal SheetFrames Frames(string[] names, int option)
    {
        if (_frames.TryGetValue((names, option), out SheetFrames? frames))
        {
            return frames;
        }

        var sprites = new Sprite?[names.Length];
        var materials = new Material?[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            sprites[i] = GetSprite(names[i]);
            materials[i] = GetMaterial(names[i], option, false, false);
        }

        // scripts that hand over a new list at every play would otherwise grow this without end
        if (_frames.Count >= MaxFrameLists)
        {
            _frames.Clear();
        }

        frames = new SheetFrames(sprites, materials);
        _frames[(names, option)] = frames;
        return frames;
    }

    /// <summary>
    /// Sets the renderer's sprite and shared material by sprite name (either may become none); the sorting
    /// order is taken only when it is above <see cref="KeepSortingOrder"/>.
    /// </summary>
    public void SetSprite(SpriteRenderer? renderer, string? name, int option, int sortingOrder, bool zoff, bool zwrite)
    {
        if (renderer is null)
        {
            return;
        }

        renderer.Sprite = GetSprite(name);
        renderer.SharedMaterial = GetMaterial(name, option, zoff, zwrite);
        if (sortingOrder > KeepSortingOrder)
        {
            renderer.SortingOrder = sortingOrder;
        }
    }
}
