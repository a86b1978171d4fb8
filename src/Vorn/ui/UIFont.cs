using System.Globalization;
using System.Text;
using Vorn.Core;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.Engine.Text;
using Vorn.UI.Text;

namespace Vorn.UI;

/// <summary>
/// A dynamic font over TrueType and OpenType files: a font name with a list of fallback names (set per
/// game language), whose glyphs are rasterised on first use into the font's atlas texture, per size and
/// style. A character that none of the names has is drawn as a replacement box.
/// </summary>
/// <remarks>
/// Thread: main only. When the atlas grows or is emptied every label of the font fills its geometry again
/// (the texture coordinates of its glyphs changed). Glyphs are only rasterised when asked for; drawing
/// text whose glyphs are placed allocates nothing.
/// </remarks>
public sealed class UIFont : Behaviour, ITemplateFields
{
    public const string LogTag = "UIFont";
    public const string DefaultFontName = "DejaVu Sans";

    /// <summary>Sizes glyphs are rasterised at, in pixels of the em.</summary>
    public const int MinSize = 1;
    public const int MaxSize = 512;

    private static readonly string[] s_noNames = [];

    // past the last code point, so no character shares its key
    private const int SolidKey = 0x110000;

    private readonly Dictionary<long, Entry> _glyphs = new();
    private readonly List<UILabel> _labels = new();
    private readonly List<int> _missing = new();
    private readonly HashSet<int> _missingSet = new();
    private readonly Dictionary<int, float> _cjkBaselines = new();
    private string _fontName = DefaultFontName;
    private string[] _fontNames = s_noNames;
    private GlyphAtlas? _atlas;
    private Material? _material;
    private int _notifiedVersion;
    private readonly Dictionary<FontStyle, FaceSet[]> _chains = new();

    /// <summary>The size labels of this font take unless they set their own.</summary>
    public int defaultSize = 20;

    /// <summary>The font's own face (the first one asked for a character).</summary>
    public string fontName
    {
        get => _fontName;
        set
        {
            value ??= "";
            if (!string.Equals(_fontName, value, StringComparison.Ordinal))
            {
                _fontName = value;
                Invalidate();
            }
        }
    }

    /// <summary>The fallback font names, in order, for characters the font's own face does not have.</summary>
    public string[] fontNames
    {
        get => _fontNames;
        set
        {
            value ??= s_noNames;
            if (!_fontNames.AsSpan().SequenceEqual(value))
            {
                _fontNames = (string[])value.Clone();
                Invalidate();
            }
        }
    }

    public bool isDynamic => true;

    /// <summary>The texture the glyphs live in.</summary>
    public Texture2D texture => Atlas.Texture;

    /// <summary>The material labels of this font draw with (the kit's plain shader over the atlas).</summary>
    public Material material
    {
        get
        {
            if (_material is null)
            {
                _material = new Material("Font " + _fontName, null, UIShaders.Plain);
                _material.SetTexture("_MainTex", Atlas.Texture);
            }

            return _material;
        }
    }

    /// <summary>The font's depth-offset material, when one was given.</summary>
    public Material? zOffMaterial { get; set; }

    /// <summary>The atlas; grows while glyphs are added.</summary>
    public GlyphAtlas Atlas => _atlas ??= new GlyphAtlas("Font " + _fontName);

    /// <summary>How many glyphs (over all sizes and styles) the atlas holds.</summary>
    public int GlyphCount => _glyphs.Count;

    /// <summary>A font of the current run's kit made in code, on an inactive object kept across scene loads.</summary>
    public static UIFont Create(string name, string fontName, params string[] fallbacks)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        DontDestroyOnLoad(go);
        UIFont font = go.AddComponent<UIFont>();
        font.fontName = fontName;
        font.fontNames = fallbacks;
        return font;
    }

    /// <summary>Also "fontName", "fontNames" (a list of names) and "defaultSize".</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        if (f.Has("fontName", out SerializedValue name))
        {
            fontName = name.AsString();
        }

        if (f.Has("fontNames", out SerializedValue names))
        {
            fontNames = Strings(names);
        }

        defaultSize = f.IntField("defaultSize", defaultSize);
    }

    internal static string[] Strings(SerializedValue list)
    {
        IReadOnlyList<SerializedValue> items = list.AsList();
        string[] result = new string[items.Count];
        for (int i = 0; i < items.Count; i++)
        {
            result[i] = items[i].AsString();
        }

        return result;
    }

    /// <summary>Rasterises the characters of <paramref name="characters"/> at the size and style, so later layout finds them placed.</summary>
    public void RequestCharactersInTexture(string characters, int size = 0, FontStyle style = FontStyle.Normal)
    {
        ArgumentNullException.ThrowIfNull(characters);
        size = ClampSize(size <= 0 ? defaultSize : size);
        _missing.Clear();
        _missingSet.Clear();
        for (int i = 0; i < characters.Length; i++)
        {
            int c = UIText.CodePointAt(characters, ref i);
            if (!_glyphs.ContainsKey(Key(c, size, style)) && _missingSet.Add(c))
            {
                _missing.Add(c);
            }
        }

        if (_missing.Count > 0)
        {
            Place(_missing, size, style);
            _missing.Clear();
        }
    }

    /// <summary>Whether the character at the size and style is placed already.</summary>
    public bool HasCharacter(int codePoint, int size = 0, FontStyle style = FontStyle.Normal) =>
        _glyphs.ContainsKey(Key(codePoint, ClampSize(size <= 0 ? defaultSize : size), style));

    /// <summary>The glyph of a character, rasterised now when it was not placed yet.</summary>
    public UIGlyph GetGlyph(int codePoint, int size, FontStyle style)
    {
        size = ClampSize(size);
        long key = Key(codePoint, size, style);
        if (!_glyphs.TryGetValue(key, out Entry e))
        {
            _missing.Clear();
            _missing.Add(codePoint);
            Place(_missing, size, style);
            _missing.Clear();
            if (!_glyphs.TryGetValue(key, out e))
            {
                return default;
            }
        }

        return ToGlyph(in e);
    }

    /// <summary>The texture coordinate of a solid white texel, for underlines and strike-through lines.</summary>
    internal System.Numerics.Vector2 SolidUv()
    {
        long key = Key(SolidKey, 0, FontStyle.Normal);
        if (!_glyphs.TryGetValue(key, out Entry e))
        {
            byte[] solid = [255, 255, 255, 255, 255, 255, 255, 255, 255];
            Put(SolidKey, 0, FontStyle.Normal, new Entry { W = 3, H = 3 }, solid, 3);
            Atlas.Apply();
            _glyphs.TryGetValue(key, out e);
        }

        GlyphAtlas atlas = Atlas;
        return new System.Numerics.Vector2((e.X + 1.5f) / atlas.Width, 1f - ((e.Y + 1.5f) / atlas.Height));
    }

    /// <summary>The installed faces a style draws from, in the order they are asked for a character.</summary>
    public IEnumerable<FontFace> Faces(FontStyle style = FontStyle.Normal)
    {
        foreach (FaceSet set in ChainOf(style))
        {
            yield return set.Face;
        }
    }

    /// <summary>The distance from the line's top to the baseline at a size, in pixels (the font's own face's ascender).</summary>
    public float Baseline(int size)
    {
        FaceSet[] chain = ChainOf(FontStyle.Normal);
        FontFace? face = chain.Length > 0 ? chain[0].Face : null;
        if (face is null)
        {
            return MathF.Round(size * 0.8f);
        }

        return MathF.Round(size * face.Ascender / (float)face.UnitsPerEm);
    }

    /// <summary>The baseline kept for CJK characters at a size, or a negative value while none was measured.</summary>
    internal float GetCjkBaseline(int size) => _cjkBaselines.TryGetValue(size, out float b) ? b : -1f;

    internal void SetCjkBaseline(int size, float baseline) => _cjkBaselines[size] = baseline;

    internal void AddLabel(UILabel label)
    {
        if (!_labels.Contains(label))
        {
            _labels.Add(label);
        }
    }

    internal void RemoveLabel(UILabel label) => _labels.Remove(label);

    /// <summary>Tells every label of the font to fill its geometry again when the atlas moved its glyphs.</summary>
    internal void NotifyIfRebuilt()
    {
        GlyphAtlas atlas = Atlas;
        if (_notifiedVersion != atlas.Version)
        {
            _notifiedVersion = atlas.Version;
            for (int i = 0; i < _labels.Count; i++)
            {
                _labels[i].OnFontTextureChanged();
            }
        }
    }

    protected override void OnDestroy()
    {
        _labels.Clear();
        _glyphs.Clear();
    }

    private struct Entry
    {
        public short X, Y, W, H;
        public short Left, Top;
        public short Advance;
        public bool Slant;
        public bool Missing;
    }

    private readonly record struct FaceSet(FontFace Face, bool SyntheticBold, bool SyntheticItalic);

    private static long Key(int codePoint, int size, FontStyle style) => ((long)style << 40) | ((long)size << 21) | (uint)codePoint;

    private static int ClampSize(int size) => Math.Clamp(size, MinSize, MaxSize);

    private UIGlyph ToGlyph(in Entry e)
    {
        GlyphAtlas atlas = Atlas;
        float w = atlas.Width, h = atlas.Height;
        return new UIGlyph
        {
            Left = e.Left,
            Right = e.Left + e.W,
            Top = e.Top,
            Bottom = e.Top - e.H,
            Advance = e.Advance,
            Uv0 = new System.Numerics.Vector2(e.X / w, 1f - ((e.Y + e.H) / h)),
            Uv1 = new System.Numerics.Vector2((e.X + e.W) / w, 1f - (e.Y / h)),
            HasPixels = e.W > 0 && e.H > 0,
            Slant = e.Slant,
            Missing = e.Missing,
        };
    }

    private void Invalidate()
    {
        _chains.Clear();
        _glyphs.Clear();
        _cjkBaselines.Clear();
        if (_atlas is not null)
        {
            _atlas.Clear();
        }

        if (_material is not null)
        {
            _material.Name = "Font " + _fontName;
        }

        // other faces measure differently: the labels lay their text out again
        _notifiedVersion = _atlas?.Version ?? 0;
        for (int i = 0; i < _labels.Count; i++)
        {
            _labels[i].MarkAsChanged();
        }
    }

    private FaceSet[] ChainOf(FontStyle style)
    {
        if (!_chains.TryGetValue(style, out FaceSet[]? chain))
        {
            chain = Chain(style);
            _chains[style] = chain;
        }

        return chain;
    }

    // the faces asked in order, per style; names that are not installed are left out (with one warning)
    private FaceSet[] Chain(FontStyle style)
    {
        FontLibrary library = UIKit.Current.Fonts;
        var list = new List<FaceSet>(1 + _fontNames.Length);
        Add(_fontName);
        foreach (string name in _fontNames)
        {
            Add(name);
        }

        return list.ToArray();

        void Add(string name)
        {
            FontLibrary.FaceChoice c = library.Find(name, style);
            if (c.Face is not null && !list.Exists(f => ReferenceEquals(f.Face, c.Face)))
            {
                list.Add(new FaceSet(c.Face, c.SyntheticBold, c.SyntheticItalic));
            }
        }
    }

    private void Place(List<int> codePoints, int size, FontStyle style)
    {
        FaceSet[] chain = ChainOf(style);
        IGlyphRasterizer? rasterizer = Engine.GlyphRasterizer;
        if (rasterizer is null)
        {
            UIKit.Current.WarnNoRasterizer();
        }

        var pending = new List<int>(codePoints.Count);
        var batch = new List<int>();
        bool placedAny = false;
        foreach (int c in codePoints)
        {
            // direction marks, joiners and controls steer layout and never draw, whatever a face holds for them
            if (IsInvisible(c))
            {
                _glyphs[Key(c, size, style)] = default;
            }
            else
            {
                pending.Add(c);
            }
        }

        for (int f = 0; f < chain.Length && pending.Count > 0 && rasterizer is not null; f++)
        {
            FaceSet set = chain[f];
            int pixelHeight = Math.Clamp((int)MathF.Round(size * (set.Face.Ascender - set.Face.Descender) / (float)set.Face.UnitsPerEm), 1, 1024);
            batch.Clear();
            for (int i = pending.Count - 1; i >= 0; i--)
            {
                // a glyph whose bitmap would be absurd is left to the next face, as a damaged one is
                if (set.Face.HasGlyph(pending[i]) && set.Face.FitsBitmap(pending[i], pixelHeight))
                {
                    batch.Add(pending[i]);
                    pending.RemoveAt(i);
                }
            }

            if (batch.Count == 0)
            {
                continue;
            }

            int ascent = (int)(set.Face.Ascender * set.Face.ScaleForPixelHeight(pixelHeight));
            var bitmaps = new GlyphBitmap[batch.Count];
            rasterizer.Rasterize(set.Face, pixelHeight, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(batch), bitmaps);
            for (int i = 0; i < batch.Count; i++)
            {
                GlyphBitmap b = bitmaps[i];
                placedAny |= Store(batch[i], size, style, b, ascent, set);
            }
        }

        // what no face has: format characters take no room, anything else is a box
        foreach (int c in pending)
        {
            placedAny |= StoreFallback(c, size, style);
        }

        if (placedAny)
        {
            Atlas.Apply();
        }

        NotifyIfRebuilt();
    }

    private bool Store(int c, int size, FontStyle style, GlyphBitmap b, int ascent, FaceSet set)
    {
        int w = b.HasPixels ? b.Width : 0, h = b.HasPixels ? b.Height : 0;
        byte[]? coverage = b.Coverage;
        if (set.SyntheticBold && coverage is not null && w > 0)
        {
            coverage = Embolden(coverage, w, h);
            w++;
        }

        var e = new Entry
        {
            Left = (short)b.OffsetX,
            Top = (short)(ascent - b.OffsetY),
            W = (short)w,
            H = (short)h,
            Advance = (short)(b.Advance + (set.SyntheticBold && w > 0 ? 1 : 0)),
            Slant = set.SyntheticItalic,
        };
        return Put(c, size, style, e, coverage, w);
    }

    private static bool IsInvisible(int c)
    {
        UnicodeCategory category = CharUnicodeInfo.GetUnicodeCategory(c);
        return category is UnicodeCategory.Format or UnicodeCategory.Control;
    }

    private bool StoreFallback(int c, int size, FontStyle style)
    {
        UnicodeCategory category = CharUnicodeInfo.GetUnicodeCategory(c);
        if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)
        {
            _glyphs[Key(c, size, style)] = default;
            return false;
        }

        // an outlined box about as big as a capital letter
        int w = Math.Max(3, (int)MathF.Round(size * 0.5f)), h = Math.Max(4, (int)MathF.Round(size * 0.7f));
        byte[] box = new byte[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                if (x == 0 || y == 0 || x == w - 1 || y == h - 1)
                {
                    box[(y * w) + x] = 255;
                }
            }
        }

        var e = new Entry { Left = (short)Math.Max(1, size / 10), Top = (short)h, W = (short)w, H = (short)h, Advance = (short)(w + (2 * Math.Max(1, size / 10))), Missing = true };
        return Put(c, size, style, e, box, w);
    }

    private bool Put(int c, int size, FontStyle style, Entry e, byte[]? coverage, int sourceWidth)
    {
        if (e.W > 0 && e.H > 0 && coverage is not null)
        {
            GlyphAtlas atlas = Atlas;
            if (!atlas.TryPlace(e.W, e.H, out int x, out int y))
            {
                // full at its largest: start again; the glyphs in use are placed again as labels fill
                VORNLog.Warning(LogTag, "the atlas of font \"{0}\" is full at {1}x{1}; it is emptied and filled again", _fontName, GlyphAtlas.MaxSize);
                _glyphs.Clear();
                _cjkBaselines.Clear();
                atlas.Clear();
                if (!atlas.TryPlace(e.W, e.H, out x, out y))
                {
                    return false;
                }
            }

            atlas.Write(x, y, e.W, e.H, coverage, sourceWidth);
            e.X = (short)x;
            e.Y = (short)y;
        }

        _glyphs[Key(c, size, style)] = e;
        return true;
    }

    private static byte[] Embolden(byte[] coverage, int w, int h)
    {
        int nw = w + 1;
        byte[] bold = new byte[nw * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < nw; x++)
            {
                byte a = x < w ? coverage[(y * w) + x] : (byte)0;
                byte b = x > 0 ? coverage[(y * w) + x - 1] : (byte)0;
                bold[(y * nw) + x] = Math.Max(a, b);
            }
        }

        return bold;
    }

    public override string ToString() => new StringBuilder("UIFont ").Append(_fontName).ToString();
}
