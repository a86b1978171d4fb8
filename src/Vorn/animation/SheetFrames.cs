using Vorn.Engine.Assets;

namespace Vorn.Animation;

/// <summary>The sprites of a sprite-sheet animation's frames and the materials they draw with, in frame order (none where the atlas lacks a name).</summary>
internal sealed class SheetFrames(Sprite?[] sprites, Material?[] materials)
{
    public Sprite?[] Sprites { get; } = sprites;

    public Material?[] Materials { get; } = materials;
}
