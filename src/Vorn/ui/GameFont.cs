namespace Vorn.UI;

/// <summary>A font whose glyph texture is filled on request.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class GameFont
{
    private readonly HashSet<int> _placed = [];

    public GameFont(string name) => Name = name;

    public string Name { get; }

    /// <summary>Characters placed in the glyph texture so far.</summary>
    public int PlacedCount => _placed.Count;

    /// <summary>Places the characters of <paramref name="characters"/> in the glyph texture; ones already there cost nothing.</summary>
    public void RequestCharactersInTexture(string characters)
    {
        for (int i = 0; i < characters.Length; i++)
        {
            int c = char.IsSurrogatePair(characters, i) ? char.ConvertToUtf32(characters[i], characters[++i]) : characters[i];
            _placed.Add(c);
        }
    }

    public bool HasCharacter(int codePoint) => _placed.Contains(codePoint);
}
