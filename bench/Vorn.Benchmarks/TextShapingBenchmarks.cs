/*
 * Measures how fast lines of mixed direction are turned into display order, by the framework, by C
 * libraries called through P/Invoke and by a native program. Setup makes the lines, and all three
 * sides work from them, so it must run before anything else. Native creates the program's wrapper
 * on first use and accepts it only if its character total equals that of IcuAndFriBidi.
 * IcuAndFriBidi and ToUtf16String pass each line through scratch arrays held in fields, so one
 * instance serves one thread at a time.
 */
using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using Vorn.Benchmarks.Paired;
using Vorn.UI.Bidi;

namespace Vorn.Benchmarks;

/// <summary>
/// Shaping plus reordering of 10,000 mixed Arabic and Latin lines: the framework's display path against the
/// same work done by the system's C libraries (Arabic shaping of libicuuc, then the bidi levels, mirroring and
/// line reordering of libfribidi), called from here and by a C program of its own. Each side makes one output
/// string per line. Lines per second = 10,000 / mean.
/// </summary>
[MemoryDiagnoser]
public class TextShapingBenchmarks : IPairedBenchmark
{
    public const int LineCount = 10_000;

    private const string Icu = "libicuuc.so.72";
    private const string FriBidi = "libfribidi.so.0";
    private const int ShapeLetters = 0x08; // letters shaped, logical order, lam-alef grows or shrinks the text
    private const uint ParOn = 0x40; // let the text decide the paragraph direction

    private string[] _lines = [];
    /// <summary>
    /// The scratch buffers are reused for each line and never grow. A made line has at most 11
    /// words of up to 7 letters and 10 spaces, 87 chars in all, far below 1024.
    /// </summary>
    private char[] _shaped = new char[1024];
    private uint[] _utf32 = new uint[1024];
    private uint[] _types = new uint[1024];
    private uint[] _brackets = new uint[1024];
    private sbyte[] _levels = new sbyte[1024];
    private char[] _output = new char[2048]; // a code point may take two chars
    /// <summary>
    /// Stays null until Native first runs, so a run that never needs the C program does not create
    /// it.
    /// </summary>
    private NativeTextShaper? _native;

    [GlobalSetup]
    public void Setup() => _lines = MakeLines(LineCount, 1234);

    /// <summary>Starts the C program (and checks it against the calls from here) before the timing begins.</summary>
    [GlobalSetup(Target = nameof(NativeC))]
    public void SetupNative()
    {
        // BenchmarkDotNet runs a targeted setup in place of the general one, so the lines are made
        // here, before Native hands them to the shaper.
        Setup();
        Native();
    }

    [GlobalCleanup]
    public void Cleanup() => _native?.Dispose();

    string IPairedBenchmark.PairedName => "TextShaping";

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        // Fetched before the cases are added, so that creating the shaper and checking its total
        // stay out of the timed work.
        NativeTextShaper native = Native();
        // This case returns the nanoseconds reported by the shaper itself, while the other two are
        // plain delegates for the run to time.
        run.Add("NativeC", (count, clock) => native.Run(count, clock).Nanoseconds, LineCount);
        run.Add(nameof(Vorn), () => Vorn(), LineCount, target: 1.0);
        run.Add(nameof(IcuAndFriBidi), () => IcuAndFriBidi(), LineCount);
    }

    /// <summary>Deterministic lines of Arabic words, Latin words, numbers and brackets.</summary>
    public static string[] MakeLines(int count, int seed)
    {
        string[] arabic =
        [
            "\u0645\u0631\u062D\u0628\u0627", "\u0627\u0644\u0644\u0647", "\u0644\u0627", "\u0643\u062A\u0627\u0628",
            "\u0627\u0644\u0633\u0644\u0627\u0645", "\u0639\u0644\u064A\u0643\u0645", "\u062F\u064A\u0646\u0627\u0635\u0648\u0631",
            "\u0627\u0644\u0639\u0628", "\u0628\u064A\u062A", "\u0634\u0643\u0631\u0627",
        ];
        string[] latin = ["hello", "Dino", "level", "score", "T-Rex", "play", "game", "OK"];
        string[] other = ["123", "4.5", "12:30", "(", ")", "!", ",", "[x]", "50%"];
        // The seed fixes the lines only together with the order of the calls to random below;
        // adding or moving one changes the text being measured.
        var random = new Random(seed);
        var lines = new string[count];
        var sb = new StringBuilder();
        for (int i = 0; i < count; i++)
        {
            sb.Clear();
            // Next(8) gives 0 to 7, so a line has 4 to 11 words.
            int words = 4 + random.Next(8);
            for (int w = 0; w < words; w++)
            {
                // Of the ten values, 0 to 4 pick Arabic, 5 to 7 Latin and 8 or 9 the rest: a half,
                // three tenths and a fifth. Brackets are drawn singly, so a line may hold one
                // without its partner.
                int pick = random.Next(10);
                string word = pick < 5 ? arabic[random.Next(arabic.Length)]
                    : pick < 8 ? latin[random.Next(latin.Length)]
                    : other[random.Next(other.Length)];
                if (w > 0)
                {
                    sb.Append(' ');
                }
                sb.Append(word);
            }
            lines[i] = sb.ToString();
        }
        return lines;
    }

    [Benchmark(Baseline = true)]
    public long NativeC() => Native().Run(1).Characters;

    [Benchmark]
    public int Vorn()
    {
        int total = 0;
        foreach (string line in _lines)
        {
            total += BidiInterface.GetDisplay(line).Length;
        }
        return total;
    }

    [Benchmark]
    public unsafe int IcuAndFriBidi()
    {
        int total = 0;
        foreach (string line in _lines)
        {
            // Must be zero going in, since ICU functions return at once when handed a code that
            // already means failure.
            int error = 0;
            int length;
            fixed (char* src = line)
            fixed (char* dst = _shaped)
            {
                length = u_shapeArabic(src, line.Length, dst, _shaped.Length, ShapeLetters, &error);
            }
            // ICU's failures are positive and its warnings negative, so warnings pass. A result
            // too long for the buffer is a failure and throws here.
            if (error > 0)
            {
                throw new InvalidOperationException($"u_shapeArabic error {error}");
            }
            int n = 0;
            // FriBidi works on whole code points, so a surrogate pair becomes one entry and n can
            // end up below length. A lone surrogate is copied as it is, and the Rune constructor
            // in ToUtf16String would then throw; the made lines contain none.
            for (int i = 0; i < length; i++)
            {
                char c = _shaped[i];
                if (char.IsHighSurrogate(c) && i + 1 < length && char.IsLowSurrogate(_shaped[i + 1]))
                {
                    _utf32[n++] = (uint)char.ConvertToUtf32(c, _shaped[++i]);
                }
                else
                {
                    _utf32[n++] = c;
                }
            }
            fixed (uint* str = _utf32)
            fixed (uint* types = _types)
            fixed (uint* brackets = _brackets)
            fixed (sbyte* levels = _levels)
            {
                // Each call feeds the next: types give bracket types, and both give the levels.
                // Mirroring must precede reordering, because it matches str[i] with levels[i]
                // while both are still in logical order.
                fribidi_get_bidi_types(str, n, types);
                fribidi_get_bracket_types(str, n, types, brackets);
                // Reset for each line, because the levels call overwrites it with the direction it
                // found, and that result goes on to the reordering.
                uint direction = ParOn;
                if (fribidi_get_par_embedding_levels_ex(types, brackets, n, &direction, levels) == 0)
                {
                    throw new InvalidOperationException("fribidi levels failed");
                }
                fribidi_shape_mirroring(levels, n, str);
                // Offset 0 with length n treats the whole text as one line; str is rearranged in
                // place, and null means that no index map is wanted.
                fribidi_reorder_line(0, types, n, 0, direction, levels, str, null);
            }
            total += ToUtf16String(n).Length;
        }
        return total;
    }

    private NativeTextShaper Native()
    {
        if (_native is null)
        {
            _native = new NativeTextShaper(_lines);
            // Run over the same lines as the C program, so differing totals show that the two do
            // not do the same work and the comparison would mean nothing.
            long expected = IcuAndFriBidi();
            long characters = _native.Run(1).Characters;
            if (characters != expected)
            {
                throw new InvalidOperationException(
                    $"the C program made {characters} characters of the lines, the same calls from here {expected}");
            }
        }
        return _native;
    }

    private string ToUtf16String(int n)
    {
        int length = 0;
        for (int i = 0; i < n; i++)
        {
            // Writes one or two chars right after those already written. Three code points with
            // one above U+FFFF give 1 + 2 + 1 = 4 chars.
            length += new Rune(_utf32[i]).EncodeToUtf16(_output.AsSpan(length));
        }
        return new string(_output, 0, length);
    }

    /// <summary>
    /// ICU's exported names carry its major version, so this suffix has to change together with the
    /// library name in Icu.
    /// </summary>
    [DllImport(Icu, EntryPoint = "u_shapeArabic_72")]
    private static extern unsafe int u_shapeArabic(char* source, int sourceLength, char* dest, int destSize, uint options, int* errorCode);

    [DllImport(FriBidi)]
    private static extern unsafe void fribidi_get_bidi_types(uint* str, int len, uint* btypes);

    [DllImport(FriBidi)]
    private static extern unsafe void fribidi_get_bracket_types(uint* str, int len, uint* types, uint* btypes);

    [DllImport(FriBidi)]
    private static extern unsafe sbyte fribidi_get_par_embedding_levels_ex(uint* bidiTypes, uint* bracketTypes, int len,
        uint* baseDirection, sbyte* embeddingLevels);

    [DllImport(FriBidi)]
    private static extern unsafe void fribidi_shape_mirroring(sbyte* embeddingLevels, int len, uint* str);

    [DllImport(FriBidi)]
    private static extern unsafe sbyte fribidi_reorder_line(uint flags, uint* bidiTypes, int len, int off, uint baseDirection,
        sbyte* embeddingLevels, uint* visualStr, int* map);
}
