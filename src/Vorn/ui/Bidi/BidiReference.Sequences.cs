/*
 * Applies the weak, bracket, neutral and implicit-level rules of the Unicode Bidirectional
 * Algorithm to text whose explicit levels are already in _resultLevels.
 * ResolveIsolatingRunSequences gathers the positions of one sequence at a time, and
 * ResolveSequence copies their data into contiguous scratch spans, calls ResolveRun and writes
 * types and levels back. ResolveRun and the rule methods below it are static and see only the
 * spans they are given, with indexes that count within the sequence, not the text. Scratch,
 * explicit levels and, where isolates occur, the isolate matching arrays must be filled
 * beforehand.
 */
using static Vorn.UI.Bidi.BidiClass;

namespace Vorn.UI.Bidi;

public sealed partial class BidiReference
{
    // Splits the text into level runs, chains them into isolating run sequences and resolves each.
    private void ResolveIsolatingRunSequences()
    {
        int n = _textLength;
        if (n == 0)
        {
            return;
        }
        // run number of each kept character, and each run's span in the list of kept characters
        Scratch scratch = _scratch!;
        int[] kept = scratch.Kept;
        int keptCount = 0;
        // Positions removed by X9 stay out of the list, so that neighbours in kept are neighbours
        // for the rules even when a removed control stands between them in the text.
        for (int i = 0; i < n; i++)
        {
            if (!IsRemovedByX9(_initialTypes[i]))
            {
                kept[keptCount++] = i;
            }
        }
        if (keptCount == 0)
        {
            return;
        }
        int[] runStart = scratch.RunStart;
        int[] runOf = scratch.RunOf;
        int runCount = 0;
        // A run begins wherever the level differs from that of the previous kept character. Levels
        // 0 0 1 1 0 give runStart 0, 2, 4.
        for (int k = 0; k < keptCount; k++)
        {
            if (k == 0 || _resultLevels[kept[k]] != _resultLevels[kept[k - 1]])
            {
                runStart[runCount++] = k;
            }
            runOf[kept[k]] = runCount - 1;
        }
        // The extra entry closes the last run, so runStart[run + 1] is valid for every run. With a
        // run per character this needs n + 1 slots, which Scratch.For provides.
        runStart[runCount] = keptCount;

        // Without isolate controls each level run is a sequence by itself, and the matching arrays
        // are then not read at all.
        bool simple = true;
        for (int k = 0; k < keptCount && simple; k++)
        {
            byte t = _initialTypes[kept[k]];
            simple = !IsIsolateInitiator(t) && t != PDI;
        }

        // sos and eos look at the explicit levels, which resolving a sequence overwrites
        byte[] explicitLevels = scratch.ExplicitLevels;
        _resultLevels.AsSpan(0, n).CopyTo(explicitLevels);
        int[] sequence = scratch.Sequence;
        for (int r = 0; r < runCount; r++)
        {
            int first = kept[runStart[r]];
            // A run that opens with a matched PDI continues the sequence of its initiator and is
            // collected from there; starting one here would resolve it twice.
            if (!simple && _initialTypes[first] == PDI && _matchingIsolateInitiator[first] >= 0)
            {
                continue;
            }
            int length = 0;
            int run = r;
            // Follows the chain from a run ending in a matched initiator to the run holding its
            // PDI. For a RLI b PDI c with levels 0 0 1 0 0, run 0 (a RLI) is joined to run 2 (PDI
            // c), and run 1 (b) stands alone.
            while (true)
            {
                for (int k = runStart[run]; k < runStart[run + 1]; k++)
                {
                    sequence[length++] = kept[k];
                }
                int last = sequence[length - 1];
                if (simple || !IsIsolateInitiator(_initialTypes[last]) || _matchingPdi[last] < 0)
                {
                    break;
                }
                run = runOf[_matchingPdi[last]];
            }
            ResolveSequence(sequence.AsSpan(0, length), scratch, explicitLevels);
        }
    }

    /// <summary>
    /// Finds the boundary directions sos and eos from the levels around the sequence, then resolves
    /// it. The sequence must not be empty, and all its characters share the level of the first.
    /// </summary>
    private void ResolveSequence(ReadOnlySpan<int> indexes, Scratch scratch, byte[] explicitLevels)
    {
        int length = indexes.Length;
        byte level = explicitLevels[indexes[0]];
        byte para = _paragraphEmbeddingLevel;

        int before = indexes[0] - 1;
        while (before >= 0 && IsRemovedByX9(_initialTypes[before]))
        {
            before--;
        }
        byte levelBefore = before >= 0 ? explicitLevels[before] : para;
        // The higher of the two adjoining levels decides, odd meaning R: a level 1 sequence after
        // level 0 text gets max(0, 1) = 1, so R.
        byte sos = (Math.Max(levelBefore, level) & 1) != 0 ? R : L;

        int lastIndex = indexes[length - 1];
        byte levelAfter;
        // Only an initiator without a matching PDI can end a sequence, because a matched one would
        // have been chained on. The paragraph level then stands in for the text that follows.
        if (IsIsolateInitiator(_initialTypes[lastIndex]))
        {
            levelAfter = para;
        }
        else
        {
            int after = lastIndex + 1;
            while (after < _textLength && IsRemovedByX9(_initialTypes[after]))
            {
                after++;
            }
            levelAfter = after < _textLength ? explicitLevels[after] : para;
        }
        byte eos = (Math.Max(levelAfter, level) & 1) != 0 ? R : L;

        Span<byte> types = scratch.Types.AsSpan(0, length);
        Span<byte> initial = scratch.SequenceInitial.AsSpan(0, length);
        Span<byte> pairTypes = scratch.SequencePairTypes.AsSpan(0, length);
        Span<int> pairValues = scratch.SequencePairValues.AsSpan(0, length);
        Span<byte> levels = scratch.SequenceLevels.AsSpan(0, length);
        bool brackets = false;
        for (int i = 0; i < length; i++)
        {
            int index = indexes[i];
            types[i] = _resultTypes[index];
            initial[i] = _initialTypes[index];
            byte bracket = _pairTypes[index];
            pairTypes[i] = bracket;
            if (bracket != BracketNone)
            {
                // Values are copied for brackets only, so the other slots may hold leftovers from
                // an earlier sequence.
                pairValues[i] = _pairValues[index];
                brackets = true;
            }
        }

        ResolveRun(types, initial, pairTypes, pairValues, sos, eos, level, levels, scratch.Pairs, brackets);

        for (int i = 0; i < length; i++)
        {
            _resultTypes[indexes[i]] = types[i];
            _resultLevels[indexes[i]] = levels[i];
        }
    }

    /// <summary>
    /// Resolves the weak, bracket and neutral types of one isolating run sequence at <paramref name="level"/> and
    /// gives each character its implicit level.
    /// </summary>
    /// <param name="initial">the input classes of the sequence</param>
    /// <param name="pairValues">read only where <paramref name="pairTypes"/> marks a bracket</param>
    /// <param name="pairs">work space as long as the sequence</param>
    /// <param name="brackets">false when the sequence has no bracket</param>
    private static void ResolveRun(Span<byte> types, ReadOnlySpan<byte> initial, ReadOnlySpan<byte> pairTypes,
        ReadOnlySpan<int> pairValues, byte sos, byte eos, byte level, Span<byte> levels, int[] pairs, bool brackets)
    {
        // The order matters: bracket pairs are judged by the types the weak rules leave, and
        // neutrals take their direction from neighbours that include resolved brackets.
        ResolveWeakTypes(types, sos);
        if (brackets)
        {
            ResolvePairedBrackets(types, initial, pairTypes, pairValues, sos, level, pairs);
        }
        ResolveNeutralAndImplicit(types, sos, eos, level, levels);
    }

    private static bool IsIsolateControl(byte t) => t is LRI or RLI or FSI or PDI;

    // W1-W7 in two passes. The first does W1-W3; the second W4-W7, keeping the type each character had after
    // W4 so that a later change (W5-W7) never feeds back into W4 or W5.
    private static void ResolveWeakTypes(Span<byte> types, byte sos)
    {
        int length = types.Length;
        byte previous = sos;
        byte lastStrong = sos;
        for (int i = 0; i < length; i++)
        {
            byte t = types[i];
            if (t == NSM)
            {
                // A mark takes the type of the character before it, or sos at the start. previous
                // is stored before AL becomes R and EN becomes AN, so a mark goes through the same
                // change: AL NSM EN NSM ends as R R AN AN.
                t = IsIsolateControl(previous) ? ON : previous;
            }
            previous = t;
            if (t is L or R or AL)
            {
                lastStrong = t;
                if (t == AL)
                {
                    t = R;
                }
            }
            else if (t == EN && lastStrong == AL)
            {
                t = AN;
            }
            types[i] = t;
        }

        byte afterW4 = ON;
        lastStrong = sos;
        for (int i = 0; i < length; i++)
        {
            byte t = types[i];
            if (t == ET)
            {
                // A run of ET is settled as a whole: an EN on either side makes it a number, so ET
                // ET EN with sos R becomes EN EN EN. With no EN beside it, it turns neutral.
                int end = i;
                while (end + 1 < length && types[end + 1] == ET)
                {
                    end++;
                }
                bool number = (i > 0 && afterW4 == EN) || (end + 1 < length && types[end + 1] == EN);
                byte fill = !number ? ON : lastStrong == L ? L : EN;
                types[i..(end + 1)].Fill(fill);
                afterW4 = ET;
                i = end;
                continue;
            }
            // A separator joins two numbers only when it stands between them, so the first and
            // last positions are excluded. CS needs the same number type on both sides; between EN
            // and AN it falls to ON.
            if (i > 0 && i + 1 < length)
            {
                if (t == ES)
                {
                    if (afterW4 == EN && types[i + 1] == EN)
                    {
                        t = EN;
                    }
                }
                else if (t == CS && afterW4 is EN or AN && types[i + 1] == afterW4)
                {
                    t = afterW4;
                }
            }
            // Recorded before EN can turn into L. With sos L, EN ES EN becomes L L L: the first EN
            // is already stored as L, yet the separator still sees EN before it.
            afterW4 = t;
            if (t is ES or CS)
            {
                t = ON;
            }
            else if (t is L or R)
            {
                lastStrong = t;
            }
            else if (t == EN && lastStrong == L)
            {
                t = L;
            }
            types[i] = t;
        }
    }

    [System.Runtime.CompilerServices.SkipLocalsInit]
    private static void ResolvePairedBrackets(Span<byte> types, ReadOnlySpan<byte> initial, ReadOnlySpan<byte> pairTypes,
        ReadOnlySpan<int> pairValues, byte sos, byte level, int[] pairs)
    {
        int length = types.Length;
        int firstBracket = pairTypes.IndexOfAnyExcept(BracketNone);
        if (firstBracket < 0)
        {
            return;
        }

        Span<int> openValue = stackalloc int[MAX_PAIRING_DEPTH];
        Span<int> openPosition = stackalloc int[MAX_PAIRING_DEPTH];
        int openCount = 0;
        // pairs as opener position * 2 and closer position * 2 + 1, kept sorted by opener
        int pairCount = 0;
        for (int i = firstBracket; i < length; i++)
        {
            byte bracket = pairTypes[i];
            // A bracket takes part only while its type is still ON; one that already has a
            // direction is passed over.
            if (bracket == BracketNone || types[i] != ON)
            {
                continue;
            }
            if (bracket == BracketOpen)
            {
                // With the stack full, the search for pairs ends, but pairs found so far are still
                // resolved.
                if (openCount == MAX_PAIRING_DEPTH)
                {
                    break;
                }
                openValue[openCount] = pairValues[i];
                openPosition[openCount] = i;
                openCount++;
            }
            else
            {
                int value = pairValues[i];
                for (int k = openCount - 1; k >= 0; k--)
                {
                    if (openValue[k] == value)
                    {
                        // Each pair takes two adjacent slots, opener then closer, as plain
                        // positions. Cutting the stack back to k also discards openers above the
                        // match: in ( [ ) ] the square brackets stay unpaired.
                        pairs[pairCount++] = openPosition[k];
                        pairs[pairCount++] = i;
                        openCount = k;
                        break;
                    }
                }
            }
        }
        if (pairCount == 0)
        {
            return;
        }
        // Pairs are found in order of their closers, so ( [ ] ) gives (1,2) before (0,3). Outer
        // pairs must be resolved first, since the context search for an inner pair reads the type
        // just given to the outer opener.
        SortPairs(pairs.AsSpan(0, pairCount));

        byte embedding = (level & 1) != 0 ? R : L;
        for (int p = 0; p < pairCount; p += 2)
        {
            int open = pairs[p];
            int close = pairs[p + 1];
            byte found = ON;
            for (int i = open + 1; i < close; i++)
            {
                byte strong = StrongForBrackets(types[i]);
                if (strong == ON)
                {
                    continue;
                }
                found = strong;
                // One strong type matching the embedding direction settles the pair, so the search
                // can stop; an opposite one is only remembered.
                if (strong == embedding)
                {
                    break;
                }
            }
            if (found == ON)
            {
                continue;
            }
            byte direction = embedding;
            if (found != embedding)
            {
                // With only the opposite direction inside, the text before the opener decides. At
                // level 1, L ( L ) gives both brackets L, whereas with nothing before the opener
                // and sos R they become R.
                byte context = sos;
                for (int i = open - 1; i >= 0; i--)
                {
                    byte strong = StrongForBrackets(types[i]);
                    if (strong != ON)
                    {
                        context = strong;
                        break;
                    }
                }
                direction = context == found ? found : embedding;
            }
            SetBracket(types, initial, open, direction);
            SetBracket(types, initial, close, direction);
        }
    }

    private static void SetBracket(Span<byte> types, ReadOnlySpan<byte> initial, int position, byte direction)
    {
        types[position] = direction;
        // Marks after a bracket became ON in the weak pass, so the input classes are needed to
        // recognise them and keep them with their bracket.
        for (int i = position + 1; i < types.Length && initial[i] == NSM; i++)
        {
            types[i] = direction;
        }
    }

    // Insertion sort of (opener, closer) pairs by opener; there are few.
    private static void SortPairs(Span<int> pairs)
    {
        for (int i = 2; i < pairs.Length; i += 2)
        {
            int open = pairs[i];
            int close = pairs[i + 1];
            int j = i - 2;
            while (j >= 0 && pairs[j] > open)
            {
                pairs[j + 2] = pairs[j];
                pairs[j + 3] = pairs[j + 1];
                j -= 2;
            }
            pairs[j + 2] = open;
            pairs[j + 3] = close;
        }
    }

    /// <summary>
    /// Numbers count as R here and for neutrals; ON means that the type gives no direction.
    /// </summary>
    private static byte StrongForBrackets(byte t) => t switch
    {
        L => L,
        R or EN or AN => R,
        _ => ON,
    };

    // N1, N2, then I1, I2 in the same pass.
    private static void ResolveNeutralAndImplicit(Span<byte> types, byte sos, byte eos, byte level, Span<byte> levels)
    {
        byte embedding = (level & 1) != 0 ? R : L;
        int length = types.Length;
        for (int i = 0; i < length; i++)
        {
            byte t = types[i];
            if (!IsNeutralOrIsolate(t))
            {
                levels[i] = LevelOf(t, level);
                continue;
            }
            int start = i;
            while (i + 1 < length && IsNeutralOrIsolate(types[i + 1]))
            {
                i++;
            }
            // Both sides must agree, otherwise the embedding direction fills the gap. At level 1,
            // R WS EN has R on both sides, so WS becomes R at level 1 while EN gets level 2.
            byte leading = start == 0 ? sos : StrongForBrackets(types[start - 1]);
            byte trailing = i + 1 == length ? eos : StrongForBrackets(types[i + 1]);
            byte fill = leading == trailing ? leading : embedding;
            types[start..(i + 1)].Fill(fill);
            levels[start..(i + 1)].Fill(LevelOf(fill, level));
        }
    }

    /// <summary>
    /// Raises the level to the next one of fitting parity: R ends odd, L and numbers even. At level
    /// 0 numbers go to 2, not 0, which sets them apart from L; at level 1 L and numbers both go to
    /// 2.
    /// </summary>
    private static byte LevelOf(byte t, byte level)
    {
        if ((level & 1) == 0)
        {
            return t == R ? (byte)(level + 1) : t is AN or EN ? (byte)(level + 2) : level;
        }
        return t is L or EN or AN ? (byte)(level + 1) : level;
    }

    /// <summary>
    /// ES, ET and CS need no mention, as the weak pass has turned each into another type.
    /// </summary>
    private static bool IsNeutralOrIsolate(byte t) => t is B or S or WS or ON or LRI or RLI or FSI or PDI;
}
