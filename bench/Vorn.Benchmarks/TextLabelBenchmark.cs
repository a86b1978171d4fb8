using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Vorn.Benchmarks.Paired;
using Vorn.Engine.Raylib;
using Vorn.Engine.Scene;
using Vorn.Engine.Text;
using Vorn.UI;
using RL = Raylib_cs.Raylib;

namespace Vorn.Benchmarks;

/// <summary>
/// 1,000 labels of 40 characters each, a third Latin, a third Arabic (shaped and put in visual order, as a
/// custom label does) and a third Chinese, every glyph already in the font's atlas, side by side with Raylib
/// drawing the same printed strings with its own text drawing (the baseline, in a window: run under a
/// display) from one font holding the same glyphs. <c>KitLayout</c> lays every label out again and fills its
/// geometry (the engine frame with the panel's batching and the UI camera's drawing through the GL device
/// into the same window); <c>KitUnchanged</c> is the same frame with no label changed, which must allocate
/// nothing; <c>KitLayoutHeadless</c> builds the draw list on a headless device that records nothing.
/// </summary>
[MemoryDiagnoser]
public sealed unsafe class TextLabelBenchmark : IPairedBenchmark
{
    public const int Count = 1_000;
    public const int Characters = 40;
    private const int FontSize = 20;

    private KitBenchWorld _world = null!;
    private UILabel[] _labels = null!;
    private byte[][] _printed = null!;
    private Vector2[] _positions = null!;
    private Font _rlFont;
    private GlyphInfo* _rlGlyphs;
    private bool _window;

    string IPairedBenchmark.PairedName => "TextLabels";

    [GlobalSetup]
    public void Setup()
    {
        _world = new KitBenchWorld(new RaylibGlyphRasterizer());
        GameObject root = _world.Root;
        _window = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };
        if (_window)
        {
            _world.OpenWindow();
        }

        UIFont font = UIFont.Create("Bench Font", UIFont.DefaultFontName, "Noto Sans Arabic", "Noto Sans CJK SC");
        string[] texts = MakeTexts(Count, 4321);
        _labels = new UILabel[Count];
        _positions = new Vector2[Count];
        for (int i = 0; i < Count; i++)
        {
            UILabel label = UITools.AddWidget<UILabel>(root, i % 4);
            label.font = font;
            label.fontSize = FontSize;
            label.overflowMethod = UILabel.Overflow.ClampContent;
            label.SetDimensions(480, 60);
            label.isCustomLabel = i % 3 == 1;
            label.text = texts[i];
            _positions[i] = new Vector2(i % 2 * 640, i / 2 % 24 * 30);
            label.Transform.LocalPosition = new Vector3(_positions[i].X - 400, 300 - _positions[i].Y, 0);
            _labels[i] = label;
        }

        for (int i = 0; i < 3; i++)
        {
            _world.Frame();
            if (_window)
            {
                KitFrame();
            }
        }

        _printed = new byte[Count][];
        for (int i = 0; i < Count; i++)
        {
            _printed[i] = Utf8(UIText.StripSymbols(_labels[i].processedText));
        }

        if (_window)
        {
            _rlFont = RaylibFont(font, _labels);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_window)
        {
            RL.UnloadTexture(_rlFont.Texture);
            RL.UnloadFontData(_rlGlyphs, _rlFont.GlyphCount);
            RL.MemFree(_rlFont.Recs);
        }

        _world.Dispose();
        if (_window)
        {
            RL.CloseWindow();
        }
    }

    // one operation is a frame of all the labels, so B/op is what a frame allocates
    void IPairedBenchmark.AddCases(PairedRun run)
    {
        run.Add(nameof(RaylibText), () => RaylibText());
        run.Add(nameof(KitLayout), () => KitLayout(), target: 1.0);
        run.Add(nameof(KitUnchanged), () => KitUnchanged());
        run.Add(nameof(KitLayoutHeadless), () => KitLayoutHeadless());
    }

    [Benchmark(Baseline = true)]
    public int RaylibText()
    {
        if (!_window)
        {
            throw new InvalidOperationException("Raylib's text drawing needs a display (run under Xvfb)");
        }

        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        for (int i = 0; i < Count; i++)
        {
            fixed (byte* text = _printed[i])
            {
                RL.DrawTextEx(_rlFont, (sbyte*)text, _positions[i], FontSize, 0f, Raylib_cs.Color.White);
            }
        }

        RL.EndDrawing();
        return Count;
    }

    [Benchmark]
    public int KitLayout()
    {
        for (int i = 0; i < _labels.Length; i++)
        {
            _labels[i].MarkAsChanged();
        }

        return KitFrame();
    }

    [Benchmark]
    public int KitUnchanged() => KitFrame();

    /// <summary>The layout frame with the UI camera's draw list built on a device that records nothing.</summary>
    [Benchmark]
    public int KitLayoutHeadless()
    {
        for (int i = 0; i < _labels.Length; i++)
        {
            _labels[i].MarkAsChanged();
        }

        return _world.Frame();
    }

    private int KitFrame() => _world.WindowFrame();

    /// <summary>Lines of 40 characters: Latin words, Arabic words, or Chinese with its punctuation, in turn.</summary>
    public static string[] MakeTexts(int count, int seed)
    {
        string[] latin = ["dino", "Rex", "egg", "nest", "roar", "score", "level", "play", "jump", "fern", "42", "run"];
        string[] arabic =
        [
            "\u0645\u0631\u062D\u0628\u0627", "\u0643\u062A\u0627\u0628", "\u0627\u0644\u0633\u0644\u0627\u0645",
            "\u062F\u064A\u0646\u0627\u0635\u0648\u0631", "\u0627\u0644\u0639\u0628", "\u0628\u064A\u062A", "\u0634\u0643\u0631\u0627", "\u0644\u0627",
        ];
        const string chinese = "恐龙蛋在巢里孵化小恐龙跑得很快它们吃蕨类植物和树叶我们一起玩游戏吧今天天气很好";
        const string marks = "，。";
        var random = new Random(seed);
        var texts = new string[count];
        var sb = new StringBuilder();
        for (int i = 0; i < count; i++)
        {
            sb.Clear();
            if (i % 3 == 2)
            {
                while (sb.Length < Characters)
                {
                    sb.Append(sb.Length % 9 == 8 ? marks[random.Next(marks.Length)] : chinese[random.Next(chinese.Length)]);
                }
            }
            else
            {
                string[] words = i % 3 == 0 ? latin : arabic;
                while (sb.Length < Characters)
                {
                    if (sb.Length > 0)
                    {
                        sb.Append(' ');
                    }

                    sb.Append(words[random.Next(words.Length)]);
                }
            }

            sb.Length = Characters;
            texts[i] = sb.ToString();
        }

        return texts;
    }

    private static byte[] Utf8(string text)
    {
        byte[] bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

    // one Raylib font with every glyph the labels print, each from the first face of the kit's font that has it
    private Font RaylibFont(UIFont font, UILabel[] labels)
    {
        var codePoints = new SortedSet<int>();
        foreach (UILabel label in labels)
        {
            string text = UIText.StripSymbols(label.processedText);
            for (int i = 0; i < text.Length; i++)
            {
                int c = UIText.CodePointAt(text, ref i);
                if (c >= 32)
                {
                    codePoints.Add(c);
                }
            }
        }

        FontFace[] faces = [.. font.Faces()];
        var perFace = new List<int>[faces.Length];
        for (int f = 0; f < faces.Length; f++)
        {
            perFace[f] = [];
        }

        foreach (int c in codePoints)
        {
            int f = Array.FindIndex(faces, face => face.HasGlyph(c));
            perFace[Math.Max(0, f)].Add(c);
        }

        int total = codePoints.Count;
        _rlGlyphs = (GlyphInfo*)RL.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        int at = 0;
        for (int f = 0; f < faces.Length; f++)
        {
            if (perFace[f].Count == 0)
            {
                continue;
            }

            int[] points = [.. perFace[f]];
            byte[] data = faces[f].Data;
            GlyphInfo* glyphs;
            fixed (byte* file = data)
            fixed (int* p = points)
            {
                glyphs = RL.LoadFontData(file, data.Length, FontSize, p, points.Length, FontType.Default);
            }

            for (int i = 0; i < points.Length; i++)
            {
                _rlGlyphs[at++] = glyphs[i];
            }

            // the images now belong to the combined list; only the list itself goes
            RL.MemFree(glyphs);
        }

        Rectangle* recs;
        Image atlas = RL.GenImageFontAtlas(_rlGlyphs, &recs, total, FontSize, 2, 0);
        Font result = default;
        result.BaseSize = FontSize;
        result.GlyphCount = total;
        result.GlyphPadding = 2;
        result.Texture = RL.LoadTextureFromImage(atlas);
        result.Recs = recs;
        result.Glyphs = _rlGlyphs;
        RL.UnloadImage(atlas);
        return result;
    }
}
