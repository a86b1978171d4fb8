using static Vorn.UI.Bidi.BidiClass;

namespace Vorn.UI.Bidi;

/// <summary>
/// One run of the Unicode bidirectional algorithm (with isolates and paired brackets) over one paragraph:
/// the input classes, bracket types and values, the paragraph level, the resolved classes and levels.
/// Not thread-safe per instance; separate instances may run on any thread.
/// </summary>
public sealed partial class BidiReference
{
    /// <summary>Deepest explicit embedding level.</summary>
    public const int MAX_DEPTH = 125;
    /// <summary>Most brackets that may be open at once when pairing.</summary>
    public const int MAX_PAIRING_DEPTH = 63;
    /// <summary>Paragraph level that lets the text decide.</summary>
    public const byte ImplicitLevel = 2;

    /// <summary>Bracket type codes.</summary>
    public const byte BracketNone = 0;
    public const byte BracketOpen = 1;
    public const byte BracketClose = 2;

    // classes that need the explicit rules, isolate matching or removal by X9
    private const uint ExplicitClasses = 1u << LRE | 1u << LRO | 1u << RLE | 1u << RLO | 1u << PDF | 1u << BN | 1u << B
        | 1u << LRI | 1u << RLI | 1u << FSI | 1u << PDI;

    private byte[] _initialTypes;
    private byte[] _pairTypes;
    private int[] _pairValues;
    private int _textLength;
    private byte[] _resultTypes;
    private byte[] _resultLevels;
    private int[] _matchingPdi = [];
    private int[] _matchingIsolateInitiator = [];
    private Scratch? _scratch;
    private byte _paragraphEmbeddingLevel;

    /// <summary>Runs the algorithm.</summary>
    /// <param name="types">class code of each character</param>
    /// <param name="pairTypes">bracket type of each character (<see cref="BracketNone"/>, open, close)</param>
    /// <param name="pairValues">bracket value of each character; an opener pairs with a closer of equal value</param>
    /// <param name="paragraphEmbeddingLevel">0, 1, or 2 to determine it from the text</param>
    /// <exception cref="ArgumentException">invalid classes, bracket data or level</exception>
    public BidiReference(byte[] types, byte[] pairTypes, int[] pairValues, byte paragraphEmbeddingLevel)
    {
        ArgumentNullException.ThrowIfNull(types);
        ArgumentNullException.ThrowIfNull(pairTypes);
        ArgumentNullException.ThrowIfNull(pairValues);
        uint classes = Validate(types, pairTypes, pairValues, paragraphEmbeddingLevel);
        _initialTypes = types;
        _pairTypes = pairTypes;
        _pairValues = pairValues;
        _paragraphEmbeddingLevel = paragraphEmbeddingLevel;
        _textLength = types.Length;
        _resultTypes = (byte[])types.Clone();
        _resultLevels = new byte[_textLength];
        Scratch scratch = Scratch.For(_textLength);
        _scratch = scratch;
        _matchingPdi = scratch.MatchingPdi;
        _matchingIsolateInitiator = scratch.MatchingInitiator;
        RunAlgorithm((classes & ExplicitClasses) == 0, true);
        // the work arrays belong to the thread and are reused by the next run
        _matchingPdi = [];
        _matchingIsolateInitiator = [];
        _scratch = null;
    }

    // The single-line engine of one thread: it runs over the line arrays of its scratch.
    private BidiReference(Scratch scratch)
    {
        _scratch = scratch;
        _initialTypes = [];
        _pairTypes = [];
        _pairValues = [];
        _resultTypes = [];
        _resultLevels = [];
    }

    /// <summary>
    /// Runs the algorithm over the first <paramref name="length"/> entries of the scratch line arrays, which hold
    /// valid classes and bracket types (bracket values only where there is a bracket); the levels go to
    /// <see cref="Scratch.LineLevels"/> and the level is 0, 1 or 2.
    /// </summary>
    private void RunLine(int length, byte paragraphEmbeddingLevel, uint classes, bool brackets)
    {
        Scratch scratch = _scratch!;
        _initialTypes = scratch.LineTypes;
        _pairTypes = scratch.LinePairTypes;
        _pairValues = scratch.LinePairValues;
        _resultTypes = scratch.LineResultTypes;
        _resultLevels = scratch.LineLevels;
        _matchingPdi = scratch.MatchingPdi;
        _matchingIsolateInitiator = scratch.MatchingInitiator;
        _textLength = length;
        _paragraphEmbeddingLevel = paragraphEmbeddingLevel;
        _initialTypes.AsSpan(0, length).CopyTo(_resultTypes);
        RunAlgorithm((classes & ExplicitClasses) == 0, brackets);
    }

    /// <summary>The paragraph embedding level that was given or determined.</summary>
    public byte GetBaseLevel() => _paragraphEmbeddingLevel;

    /// <summary>Resolved classes before line-level rules.</summary>
    public byte[] GetResultTypes() => (byte[])_resultTypes.Clone();

    /// <summary>The levels after the line rules, for lines ending before each offset of <paramref name="linebreaks"/>.</summary>
    public byte[] GetLevels(int[] linebreaks)
    {
        ValidateLinebreaks(linebreaks, _textLength);
        byte[] result = (byte[])_resultLevels.Clone();
        byte para = _paragraphEmbeddingLevel;
        ResetSeparators(_initialTypes, result, para);
        int start = 0;
        foreach (int limit in linebreaks)
        {
            ResetTrailingWhitespace(_initialTypes.AsSpan(start, limit - start), result.AsSpan(start, limit - start), para);
            start = limit;
        }
        return result;
    }

    // Line rules: segment and paragraph separators and the whitespace before them take the paragraph level.
    private static void ResetSeparators(ReadOnlySpan<byte> types, Span<byte> levels, byte para)
    {
        for (int i = 0; i < types.Length; i++)
        {
            byte t = types[i];
            if (t == B || t == S)
            {
                levels[i] = para;
                for (int j = i - 1; j >= 0 && IsWhitespaceForLines(types[j]); j--)
                {
                    levels[j] = para;
                }
            }
        }
    }

    // Line rules: the whitespace at the end of a line takes the paragraph level.
    private static void ResetTrailingWhitespace(ReadOnlySpan<byte> types, Span<byte> levels, byte para)
    {
        for (int j = types.Length - 1; j >= 0 && IsWhitespaceForLines(types[j]); j--)
        {
            levels[j] = para;
        }
    }

    /// <summary>Visual order: entry i is the logical index of the character shown at position i.</summary>
    public int[] GetReordering(int[] linebreaks) => ComputeMultilineReordering(GetLevels(linebreaks), linebreaks);

    /// <summary>Reorders each line of <paramref name="levels"/> on its own.</summary>
    public static int[] ComputeMultilineReordering(byte[] levels, int[] linebreaks)
    {
        ArgumentNullException.ThrowIfNull(levels);
        ValidateLinebreaks(linebreaks, levels.Length);
        int[] result = new int[levels.Length];
        int start = 0;
        foreach (int limit in linebreaks)
        {
            int[] line = ComputeReordering(levels[start..limit]);
            for (int j = 0; j < line.Length; j++)
            {
                result[start + j] = line[j] + start;
            }
            start = limit;
        }
        return result;
    }

    /// <summary>Reverses every run at each level from the highest down to the lowest odd level.</summary>
    public static int[] ComputeReordering(byte[] levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        int[] result = new int[levels.Length];
        ComputeReordering(levels, result);
        return result;
    }

    internal static void ComputeReordering(ReadOnlySpan<byte> levels, Span<int> result)
    {
        for (int i = 0; i < levels.Length; i++)
        {
            result[i] = i;
        }
        byte highest = 0;
        byte lowestOdd = MAX_DEPTH + 2;
        foreach (byte level in levels)
        {
            if (level > highest)
            {
                highest = level;
            }
            if ((level & 1) != 0 && level < lowestOdd)
            {
                lowestOdd = level;
            }
        }
        for (int level = highest; level >= lowestOdd; level--)
        {
            for (int i = 0; i < levels.Length; i++)
            {
                if (levels[i] < level)
                {
                    continue;
                }
                int start = i;
                while (i + 1 < levels.Length && levels[i + 1] >= level)
                {
                    i++;
                }
                result[start..(i + 1)].Reverse();
            }
        }
    }

    // Returns the set of classes present, one bit per class code.
    private static uint Validate(byte[] types, byte[] pairTypes, int[] pairValues, byte level)
    {
        if (level > ImplicitLevel)
        {
            throw new ArgumentException($"paragraph level {level} is not 0, 1 or 2", nameof(level));
        }
        uint classes = 0;
        for (int i = 0; i < types.Length; i++)
        {
            if (types[i] > Last)
            {
                throw new ArgumentException($"class code {types[i]} at {i} is out of range", nameof(types));
            }
            classes |= 1u << types[i];
        }
        if (pairTypes.Length != types.Length || pairValues.Length != types.Length)
        {
            throw new ArgumentException("bracket data does not match the classes in length", nameof(pairTypes));
        }
        for (int i = 0; i < pairTypes.Length; i++)
        {
            if (pairTypes[i] > BracketClose)
            {
                throw new ArgumentException($"bracket type {pairTypes[i]} at {i} is out of range", nameof(pairTypes));
            }
        }
        return classes;
    }

    private static void ValidateLinebreaks(int[] linebreaks, int length)
    {
        ArgumentNullException.ThrowIfNull(linebreaks);
        int previous = 0;
        foreach (int limit in linebreaks)
        {
            if (limit < previous || limit > length)
            {
                throw new ArgumentException("line breaks must ascend within the text", nameof(linebreaks));
            }
            previous = limit;
        }
        if (length > 0 && previous != length)
        {
            throw new ArgumentException("the last line break must be the text length", nameof(linebreaks));
        }
    }

    private static bool IsWhitespaceForLines(byte t) =>
        t is WS or LRI or RLI or FSI or PDI or BN or LRE or RLE or LRO or RLO or PDF;

    private static bool IsRemovedByX9(byte t) => t is LRE or RLE or LRO or RLO or PDF or BN;

    private static bool IsIsolateInitiator(byte t) => t is LRI or RLI or FSI;

    /// <param name="plain">no explicit formatting, isolate, paragraph separator or boundary neutral in the text</param>
    /// <param name="brackets">the text may hold brackets</param>
    private void RunAlgorithm(bool plain, bool brackets)
    {
        if (plain)
        {
            // one level run at the paragraph level, one isolating run sequence over the whole text
            if (_paragraphEmbeddingLevel == ImplicitLevel)
            {
                _paragraphEmbeddingLevel = DetermineParagraphEmbeddingLevel(0, _textLength);
            }
            byte para = _paragraphEmbeddingLevel;
            byte side = (para & 1) != 0 ? R : L;
            Scratch scratch = _scratch!;
            ResolveRun(_resultTypes.AsSpan(0, _textLength), _initialTypes.AsSpan(0, _textLength),
                _pairTypes.AsSpan(0, _textLength), _pairValues.AsSpan(0, _textLength), side, side, para,
                _resultLevels.AsSpan(0, _textLength), scratch.Pairs, brackets);
            return;
        }
        DetermineMatchingIsolates();
        if (_paragraphEmbeddingLevel == ImplicitLevel)
        {
            _paragraphEmbeddingLevel = DetermineParagraphEmbeddingLevel(0, _textLength);
        }
        DetermineExplicitEmbeddingLevels();
        for (int i = 0; i < _textLength; i++)
        {
            if (IsRemovedByX9(_initialTypes[i]))
            {
                _resultTypes[i] = BN;
            }
        }
        ResolveIsolatingRunSequences();
        AssignLevelsToCharactersRemovedByX9();
    }

    private void DetermineMatchingIsolates()
    {
        _matchingPdi.AsSpan(0, _textLength).Fill(-1);
        _matchingIsolateInitiator.AsSpan(0, _textLength).Fill(-1);
        int[] open = _scratch!.Open;
        int count = 0;
        for (int i = 0; i < _textLength; i++)
        {
            byte t = _initialTypes[i];
            if (IsIsolateInitiator(t))
            {
                open[count++] = i;
            }
            else if (t == PDI && count > 0)
            {
                int initiator = open[--count];
                _matchingPdi[initiator] = i;
                _matchingIsolateInitiator[i] = initiator;
            }
            else if (t == B)
            {
                count = 0;
            }
        }
    }

    private byte DetermineParagraphEmbeddingLevel(int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            byte t = _resultTypes[i];
            if (t == L)
            {
                return 0;
            }
            if (t is R or AL)
            {
                return 1;
            }
            if (IsIsolateInitiator(t))
            {
                if (_matchingPdi[i] < 0)
                {
                    break;
                }
                i = _matchingPdi[i];
            }
            else if (t == B)
            {
                break;
            }
        }
        return 0;
    }

    [System.Runtime.CompilerServices.SkipLocalsInit]
    private void DetermineExplicitEmbeddingLevels()
    {
        Span<byte> stackLevel = stackalloc byte[MAX_DEPTH + 2];
        Span<byte> stackOverride = stackalloc byte[MAX_DEPTH + 2];
        Span<bool> stackIsolate = stackalloc bool[MAX_DEPTH + 2];
        int depth = 0;
        stackLevel[0] = _paragraphEmbeddingLevel;
        stackOverride[0] = ON;
        stackIsolate[0] = false;
        depth = 1;
        int overflowIsolates = 0;
        int overflowEmbeddings = 0;
        int validIsolates = 0;

        for (int i = 0; i < _textLength; i++)
        {
            byte t = _resultTypes[i];
            switch (t)
            {
                case RLE or LRE or RLO or LRO or RLI or LRI or FSI:
                {
                    bool isolate = IsIsolateInitiator(t);
                    bool rtl = t is RLE or RLO or RLI;
                    if (t == FSI)
                    {
                        int end = _matchingPdi[i] < 0 ? _textLength : _matchingPdi[i];
                        rtl = DetermineParagraphEmbeddingLevel(i + 1, end) == 1;
                    }
                    byte top = stackLevel[depth - 1];
                    if (isolate)
                    {
                        _resultLevels[i] = top;
                        if (stackOverride[depth - 1] != ON)
                        {
                            _resultTypes[i] = stackOverride[depth - 1];
                        }
                    }
                    int newLevel = rtl ? (top + 1) | 1 : (top + 2) & ~1;
                    if (newLevel <= MAX_DEPTH && overflowIsolates == 0 && overflowEmbeddings == 0)
                    {
                        if (isolate)
                        {
                            validIsolates++;
                        }
                        stackLevel[depth] = (byte)newLevel;
                        stackOverride[depth] = t == RLO ? R : t == LRO ? L : ON;
                        stackIsolate[depth] = isolate;
                        depth++;
                        if (!isolate)
                        {
                            _resultLevels[i] = (byte)newLevel;
                        }
                    }
                    else
                    {
                        if (isolate)
                        {
                            overflowIsolates++;
                        }
                        else
                        {
                            if (overflowIsolates == 0)
                            {
                                overflowEmbeddings++;
                            }
                            _resultLevels[i] = top;
                        }
                    }
                    break;
                }
                case PDI:
                    if (overflowIsolates > 0)
                    {
                        overflowIsolates--;
                    }
                    else if (validIsolates > 0)
                    {
                        overflowEmbeddings = 0;
                        while (!stackIsolate[depth - 1])
                        {
                            depth--;
                        }
                        depth--;
                        validIsolates--;
                    }
                    _resultLevels[i] = stackLevel[depth - 1];
                    if (stackOverride[depth - 1] != ON)
                    {
                        _resultTypes[i] = stackOverride[depth - 1];
                    }
                    break;
                case PDF:
                    _resultLevels[i] = stackLevel[depth - 1];
                    if (overflowIsolates > 0)
                    {
                    }
                    else if (overflowEmbeddings > 0)
                    {
                        overflowEmbeddings--;
                    }
                    else if (!stackIsolate[depth - 1] && depth >= 2)
                    {
                        depth--;
                    }
                    break;
                case B:
                    _resultLevels[i] = _paragraphEmbeddingLevel;
                    depth = 1;
                    overflowIsolates = 0;
                    overflowEmbeddings = 0;
                    validIsolates = 0;
                    break;
                default:
                    _resultLevels[i] = stackLevel[depth - 1];
                    if (t != BN && stackOverride[depth - 1] != ON)
                    {
                        _resultTypes[i] = stackOverride[depth - 1];
                    }
                    break;
            }
        }
    }

    private void AssignLevelsToCharactersRemovedByX9()
    {
        for (int i = 0; i < _textLength; i++)
        {
            if (IsRemovedByX9(_initialTypes[i]))
            {
                _resultTypes[i] = _initialTypes[i];
                _resultLevels[i] = i == 0 ? _paragraphEmbeddingLevel : _resultLevels[i - 1];
            }
        }
    }
}
