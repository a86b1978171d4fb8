/*
 * Turns a sprite list into one RGBA picture and the position of each sprite in it. Pack drives the
 * steps: Load checks an entry, decodes its PNG and may trim it, Place picks the picture size, and
 * Blit copies the pixels. The steps share the Source objects, whose sizes are final once loaded
 * and whose X and Y are written by TryShelves during Place. Blit therefore has to come after
 * Place.
 */
using System.Text.Json;
using Vorn.Engine.Assets;

namespace Vorn.Build;

/// <summary>
/// Packs the PNG files named by a sprite list into one atlas picture: each sprite keeps its border (the
/// part sliced drawing does not stretch) and, when trimmed, the transparent margin it lost as padding.
/// Sprites are laid on shelves, tallest first, with a gap between them whose inner ring repeats each
/// sprite's edge, so filtering never samples a neighbour.
/// </summary>
/// <remarks>
/// The list ("NAME.uiatlas.json") is an object with "sprites": [{ "name", "file", "border": [left, bottom,
/// right, top], "trim" }] and optional "padding" (the gap, 0 to 16 pixels) and "pixelSize"; the files are
/// plain names in the folder "NAME.uiatlas" beside it. Anything else is refused with a
/// <see cref="BuildException"/> that names the list.
/// </remarks>
public static class AtlasPacker
{
    /// <summary>
    /// Limits both sides of the atlas and of each source picture. At 4096 x 4096 the buffer is
    /// 67,108,864 bytes, so the int arithmetic on pixel offsets does not overflow.
    /// </summary>
    public const int MaxSize = 4096;
    public const int MaxGap = 16;

    /// <summary>One sprite as placed: rectangle from the top-left corner, border and trimmed padding (left, bottom, right, top).</summary>
    public sealed record PlacedSprite(string Name, int X, int Y, int Width, int Height, int[] Border, int[] Padding);

    /// <summary>The packed picture (RGBA8, top row first) and its sprites in list order.</summary>
    public sealed record Result(int Width, int Height, byte[] Pixels, IReadOnlyList<PlacedSprite> Sprites, float PixelSize);

    /// <summary>
    /// Working state of one sprite. Width, Height and Pixels describe the picture after trimming; X
    /// and Y mean nothing until Place has returned, since failed attempts write to them too.
    /// </summary>
    private sealed class Source(string name, byte[] pixels, int width, int height, int[] border, int[] padding)
    {
        public string Name { get; } = name;
        public byte[] Pixels { get; } = pixels;
        public int Width { get; } = width;
        public int Height { get; } = height;
        public int[] Border { get; } = border;
        public int[] Padding { get; } = padding;
        public int X { get; set; }
        public int Y { get; set; }
    }

    /// <summary>The companion folder of a list file ("Demo.uiatlas.json" keeps its pictures in "Demo.uiatlas").</summary>
    public static string SpriteFolder(string listFile) => listFile[..^".json".Length];

    public static Result Pack(string listFile)
    {
        string folder = SpriteFolder(listFile);
        JsonElement list = ReadList(listFile);
        int gap = Whole(list, "padding", 2, 0, MaxGap, listFile);
        // A missing pixelSize gives 1, but one that is present and unusable is an error and does
        // not fall back: 2 is taken, while 5 or "2" throws.
        float pixelSize = list.TryGetProperty("pixelSize", out JsonElement ps) && ps.ValueKind == JsonValueKind.Number
            && ps.GetDouble() is >= 0.25 and <= 4 ? (float)ps.GetDouble()
            : list.TryGetProperty("pixelSize", out _) ? throw new BuildException(listFile + ": pixelSize must be a number from 0.25 to 4") : 1f;
        if (!list.TryGetProperty("sprites", out JsonElement sprites) || sprites.ValueKind != JsonValueKind.Array || sprites.GetArrayLength() == 0)
        {
            throw new BuildException(listFile + ": the list needs a non-empty \"sprites\" array");
        }

        var sources = new List<Source>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonElement entry in sprites.EnumerateArray())
        {
            Source s = Load(entry, folder, listFile);
            if (!names.Add(s.Name))
            {
                throw new BuildException(listFile + ": two sprites are named '" + s.Name + "'");
            }

            sources.Add(s);
        }

        (int width, int height) = Place(sources, gap, listFile);
        // A new array is all zero, so whatever no sprite or edge ring covers stays fully
        // transparent.
        var pixels = new byte[width * height * 4];
        var placed = new List<PlacedSprite>(sources.Count);
        foreach (Source s in sources)
        {
            // A gap of 0 or 1 has no room for a ring on both sides, so nothing is repeated. From 2
            // upwards each sprite gets a ring of one pixel, and two neighbours' rings can touch
            // but not overlap.
            Blit(s, pixels, width, height, Math.Min(1, gap / 2));
            placed.Add(new PlacedSprite(s.Name, s.X, s.Y, s.Width, s.Height, s.Border, s.Padding));
        }

        return new Result(width, height, pixels, placed, pixelSize);
    }

    private static JsonElement ReadList(string listFile)
    {
        JsonElement list = SourceJson.Parse(File.ReadAllBytes(listFile), listFile, 16);
        // The kind is checked before any property is read, because TryGetProperty throws
        // InvalidOperationException on anything but an object.
        return list.ValueKind == JsonValueKind.Object ? list : throw new BuildException(listFile + ": a sprite list must be a JSON object");
    }

    private static Source Load(JsonElement entry, string folder, string listFile)
    {
        if (entry.ValueKind != JsonValueKind.Object)
        {
            throw new BuildException(listFile + ": each sprite must be an object");
        }

        string name = Text(entry, "name", listFile);
        string file = Text(entry, "file", listFile);
        string where = listFile + ": sprite '" + name + "'";
        // The names "." and ".." equal their own GetFileName and need a test of their own. So does
        // the backslash, which is an ordinary file name character outside Windows, so a list
        // accepted there could name a subfolder on Windows.
        if (file != Path.GetFileName(file) || file is "." or ".." || file.Contains('\\', StringComparison.Ordinal))
        {
            throw new BuildException(where + ": the file must be a plain name in " + Path.GetFileName(folder) + "/: " + file);
        }

        string path = Path.Combine(folder, file);
        if (!File.Exists(path))
        {
            throw new BuildException(where + ": file not found: " + path);
        }

        if (!PngDecoder.TryDecode(File.ReadAllBytes(path), out int w, out int h, out byte[] rgba, out string error))
        {
            throw new BuildException(where + ": " + path + ": " + error);
        }

        // This looks at the size before trimming, so a picture 5000 pixels wide is refused even if
        // its visible part is small.
        if (w > MaxSize || h > MaxSize)
        {
            throw new BuildException(where + ": " + w + " x " + h + " is larger than an atlas of " + MaxSize);
        }

        int[] border = [0, 0, 0, 0];
        if (entry.TryGetProperty("border", out JsonElement b))
        {
            border = Quad(b, where + ": border");
        }

        // Opposite borders may meet but not cross: in a picture 10 wide, left 5 and right 5 pass,
        // while 5 and 6 fail. Quad caps each value at MaxSize, so the sums cannot overflow.
        if (border[0] + border[2] > w || border[1] + border[3] > h)
        {
            throw new BuildException($"{where}: border ({string.Join(", ", border)}) does not fit the {w} x {h} picture");
        }

        bool trim = false;
        if (entry.TryGetProperty("trim", out JsonElement t))
        {
            trim = t.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new BuildException(where + ": trim must be true or false"),
            };
        }

        int[] padding = [0, 0, 0, 0];
        if (trim)
        {
            if (border.Any(static v => v != 0))
            {
                throw new BuildException(where + ": a sprite with a border is not trimmed (its border would move)");
            }

            (rgba, w, h, padding) = Trim(rgba, w, h, where);
        }

        return new Source(name, rgba, w, h, border, padding);
    }

    /// <summary>
    /// Cuts the picture down to the smallest rectangle holding every pixel whose alpha is not zero,
    /// and returns the four margins removed. The input array is left unchanged.
    /// </summary>
    private static (byte[] Pixels, int Width, int Height, int[] Padding) Trim(byte[] rgba, int w, int h, string where)
    {
        // The bounds start inside out, so the first visible pixel sets all four, and maxX stays at
        // -1 when there is none.
        int minX = w, minY = h, maxX = -1, maxY = -1;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                if (rgba[(y * w + x) * 4 + 3] != 0)
                {
                    (minX, maxX) = (Math.Min(minX, x), Math.Max(maxX, x));
                    (minY, maxY) = (Math.Min(minY, y), Math.Max(maxY, y));
                }
            }
        }

        if (maxX < 0)
        {
            throw new BuildException(where + ": the picture is transparent throughout, nothing is left to trim to");
        }

        // Both bounds are inclusive, hence the + 1. In an 8 x 6 picture visible at x 2 to 4 and y
        // 1 to 3, the cut is 3 x 3 and the padding is left 2, bottom 2, right 3, top 1; margins
        // and cut add up to 8 and 6 again.
        int tw = maxX - minX + 1, th = maxY - minY + 1;
        var cut = new byte[tw * th * 4];
        for (int y = 0; y < th; y++)
        {
            rgba.AsSpan(((minY + y) * w + minX) * 4, tw * 4).CopyTo(cut.AsSpan(y * tw * 4));
        }

        // rows count from the top, so the top margin is minY
        return (cut, tw, th, [minX, h - 1 - maxY, w - 1 - maxX, minY]);
    }

    /// <summary>Shelves in the smallest power-of-two picture that holds them, tallest sprites first.</summary>
    private static (int Width, int Height) Place(List<Source> sources, int gap, string listFile)
    {
        // Sorting a copy keeps the caller's list in file order, which is the order of the result.
        // The Source objects are shared, so positions set through the copy show up there.
        var order = new List<Source>(sources);
        // List.Sort is not stable, so equal sizes are ordered by name. Names are unique by now,
        // which makes the layout the same on each run.
        order.Sort(static (a, b) => a.Height != b.Height ? b.Height.CompareTo(a.Height)
            : a.Width != b.Width ? b.Width.CompareTo(a.Width) : string.CompareOrdinal(a.Name, b.Name));
        long area = 0;
        int widest = 0;
        foreach (Source s in order)
        {
            // Each sprite is counted with one gap to its right and one below. The sum is the least
            // area a layout needs, so smaller pictures can be skipped without trying them; long
            // keeps it from overflowing.
            area += (long)(s.Width + gap) * (s.Height + gap);
            widest = Math.Max(widest, s.Width + gap * 2);
        }

        // Sizes grow as 1 x 1, 2 x 1, 2 x 2, 4 x 2 and so on. Three 10 x 10 sprites with gap 2
        // need an area of 432 and a width of 14: 16 x 16 is too small, 32 x 16 has the area but no
        // height for a second shelf, and 32 x 32 holds them.
        for (int side = 1; side <= MaxSize * 2; side *= 2)
        {
            // square first, then twice as wide as high: the same area either way round
            foreach ((int w, int h) in new[] { (side, side), (side * 2, side) })
            {
                // Height is never more than width here, so testing w against MaxSize bounds both
                // sides. TryShelves comes last because it overwrites positions; the size returned
                // is the one whose positions remain.
                if (w > MaxSize || w < widest || (long)w * h < area || !TryShelves(order, w, h, gap))
                {
                    continue;
                }

                return (w, h);
            }
        }

        throw new BuildException(listFile + ": the sprites do not fit an atlas of " + MaxSize + " x " + MaxSize);
    }

    /// <summary>
    /// Fills shelves from left to right and top to bottom, writing X and Y as it goes. On false
    /// some sprites hold positions from the failed attempt, which the next attempt replaces.
    /// </summary>
    private static bool TryShelves(List<Source> order, int width, int height, int gap)
    {
        int x = gap, y = gap, shelf = 0;
        foreach (Source s in order)
        {
            // The next shelf starts below the tallest sprite of this one. Place has already
            // refused widths below the widest sprite plus two gaps, so a sprite does fit across a
            // fresh shelf.
            if (x + s.Width + gap > width)
            {
                x = gap;
                y += shelf + gap;
                shelf = 0;
            }

            if (y + s.Height + gap > height)
            {
                return false;
            }

            s.X = x;
            s.Y = y;
            x += s.Width + gap;
            shelf = Math.Max(shelf, s.Height);
        }

        return true;
    }

    /// <summary>Copies the sprite in and repeats its outermost pixels <paramref name="extrude"/> pixels outwards.</summary>
    private static void Blit(Source s, byte[] target, int width, int height, int extrude)
    {
        for (int y = -extrude; y < s.Height + extrude; y++)
        {
            // Clamping maps the ring to the nearest edge pixel: with height 3, row -1 reads row 0
            // and row 3 reads row 2. With the same done for columns, a corner of the ring repeats
            // the corner pixel.
            int sy = Math.Clamp(y, 0, s.Height - 1);
            for (int x = -extrude; x < s.Width + extrude; x++)
            {
                int sx = Math.Clamp(x, 0, s.Width - 1);
                int tx = s.X + x, ty = s.Y + y;
                if (tx >= 0 && ty >= 0 && tx < width && ty < height)
                {
                    s.Pixels.AsSpan((sy * s.Width + sx) * 4, 4).CopyTo(target.AsSpan((ty * width + tx) * 4));
                }
            }
        }
    }

    private static string Text(JsonElement o, string key, string listFile) =>
        o.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 and <= 256 } s
            ? s
            : throw new BuildException(listFile + ": each sprite needs a \"" + key + "\" text of 1 to 256 characters");

    /// <summary>
    /// The fallback is only for a missing key. A value that is present but out of range, not a
    /// number or fractional, such as 2.5, throws.
    /// </summary>
    private static int Whole(JsonElement o, string key, int fallback, int min, int max, string listFile)
    {
        if (!o.TryGetProperty(key, out JsonElement v))
        {
            return fallback;
        }

        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= min && n <= max
            ? n
            : throw new BuildException($"{listFile}: {key} must be a whole number from {min} to {max}");
    }

    /// <summary>
    /// Reads the values in the order left, bottom, right, top, which Load relies on when it adds 0
    /// to 2 and 1 to 3.
    /// </summary>
    private static int[] Quad(JsonElement v, string what)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 4)
        {
            throw new BuildException(what + " must be four whole numbers: left, bottom, right, top");
        }

        var result = new int[4];
        int i = 0;
        foreach (JsonElement e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int n) || n < 0 || n > MaxSize)
            {
                throw new BuildException(what + " must be four whole numbers from 0 to " + MaxSize);
            }

            result[i++] = n;
        }

        return result;
    }
}
