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
        for (int k = 0; k < keptCount; k++)
        {
            if (k == 0 || _resultLevels[kept[k]] != _resultLevels[kept[k - 1]])
            {
                runStart[runCount++] = k;
            }
            runOf[kept[k]] = runCount - 1;
        }
        runStart[runCount] = keptCount;

        bool simple = true;
        for (int k = 0; k < keptCount && simple; k++)
        {
            byte t = _initialTypes[kept[k]];
            simple = !IsIsolateInitiator(t) && t != PDI;
        }

        // sos and eos look at the explicit levels, which resolving a sequence overwrites
        byte[] explicitLevels = scratch.ExplicitLevels;
        _resultLevels.AsSpan().CopyTo(explicitLevels);
        int[] sequence = scratch.Sequence;
        byte[] types = scratch.Types;
        for (int r = 0; r < runCount; r++)
        {
            int first = kept[runStart[r]];
            if (!simple && _initialTypes[first] == PDI && _matchingIsolateInitiator[first] >= 0)
            {
                continue;
            }
            int length = 0;
            int run = r;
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
            ResolveSequence(sequence.AsSpan(0, length), types.AsSpan(0, length), explicitLevels);
        }
    }

    private void ResolveSequence(ReadOnlySpan<int> indexes, Span<byte> types, byte[] explicitLevels)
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
        byte sos = (Math.Max(levelBefore, level) & 1) != 0 ? R : L;

        int lastIndex = indexes[length - 1];
        byte levelAfter;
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

        for (int i = 0; i < length; i++)
        {
            types[i] = _resultTypes[indexes[i]];
        }

        ResolveWeakTypes(types, sos);
        ResolvePairedBrackets(indexes, types, sos, level);
        ResolveNeutralTypes(types, sos, eos, level);

        for (int i = 0; i < length; i++)
        {
            byte t = types[i];
            int resolved = level;
            if ((level & 1) == 0)
            {
                if (t == R)
                {
                    resolved += 1;
                }
                else if (t is AN or EN)
                {
                    resolved += 2;
                }
            }
            else if (t is L or EN or AN)
            {
                resolved += 1;
            }
            _resultTypes[indexes[i]] = t;
            _resultLevels[indexes[i]] = (byte)resolved;
        }
    }

    private static void ResolveWeakTypes(Span<byte> types, byte sos)
    {
        int length = types.Length;
        // W1
        for (int i = 0; i < length; i++)
        {
            if (types[i] == NSM)
            {
                types[i] = i == 0 ? sos : types[i - 1] is LRI or RLI or FSI or PDI ? ON : types[i - 1];
            }
        }
        // W2, W3
        byte lastStrong = sos;
        for (int i = 0; i < length; i++)
        {
            byte t = types[i];
            if (t is L or R or AL)
            {
                lastStrong = t;
                if (t == AL)
                {
                    types[i] = R;
                }
            }
            else if (t == EN && lastStrong == AL)
            {
                types[i] = AN;
            }
        }
        // W4
        for (int i = 1; i < length - 1; i++)
        {
            byte t = types[i];
            if (t == ES && types[i - 1] == EN && types[i + 1] == EN)
            {
                types[i] = EN;
            }
            else if (t == CS)
            {
                byte prev = types[i - 1];
                if (prev == types[i + 1] && prev is EN or AN)
                {
                    types[i] = prev;
                }
            }
        }
        // W5
        for (int i = 0; i < length; i++)
        {
            if (types[i] != ET)
            {
                continue;
            }
            int start = i;
            while (i + 1 < length && types[i + 1] == ET)
            {
                i++;
            }
            if ((start > 0 && types[start - 1] == EN) || (i + 1 < length && types[i + 1] == EN))
            {
                types[start..(i + 1)].Fill(EN);
            }
        }
        // W6, W7
        lastStrong = sos;
        for (int i = 0; i < length; i++)
        {
            byte t = types[i];
            if (t is ES or ET or CS)
            {
                types[i] = ON;
            }
            else if (t is L or R)
            {
                lastStrong = t;
            }
            else if (t == EN && lastStrong == L)
            {
                types[i] = L;
            }
        }
    }

    [System.Runtime.CompilerServices.SkipLocalsInit]
    private void ResolvePairedBrackets(ReadOnlySpan<int> indexes, Span<byte> types, byte sos, byte level)
    {
        int length = indexes.Length;
        int firstBracket = -1;
        for (int i = 0; i < length; i++)
        {
            if (_pairTypes[indexes[i]] != BracketNone)
            {
                firstBracket = i;
                break;
            }
        }
        if (firstBracket < 0)
        {
            return;
        }

        Span<int> openValue = stackalloc int[MAX_PAIRING_DEPTH];
        Span<int> openPosition = stackalloc int[MAX_PAIRING_DEPTH];
        int openCount = 0;
        // pairs as opener position * 2 and closer position * 2 + 1, kept sorted by opener
        int[] pairs = _scratch!.Pairs;
        int pairCount = 0;
        for (int i = firstBracket; i < length; i++)
        {
            int index = indexes[i];
            byte bracket = _pairTypes[index];
            if (bracket == BracketNone || types[i] != ON)
            {
                continue;
            }
            if (bracket == BracketOpen)
            {
                if (openCount == MAX_PAIRING_DEPTH)
                {
                    break;
                }
                openValue[openCount] = _pairValues[index];
                openPosition[openCount] = i;
                openCount++;
            }
            else
            {
                int value = _pairValues[index];
                for (int k = openCount - 1; k >= 0; k--)
                {
                    if (openValue[k] == value)
                    {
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
            SetBracket(indexes, types, open, direction);
            SetBracket(indexes, types, close, direction);
        }
    }

    private void SetBracket(ReadOnlySpan<int> indexes, Span<byte> types, int position, byte direction)
    {
        types[position] = direction;
        for (int i = position + 1; i < types.Length && _initialTypes[indexes[i]] == NSM; i++)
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

    private static byte StrongForBrackets(byte t) => t switch
    {
        L => L,
        R or EN or AN => R,
        _ => ON,
    };

    private static void ResolveNeutralTypes(Span<byte> types, byte sos, byte eos, byte level)
    {
        byte embedding = (level & 1) != 0 ? R : L;
        int length = types.Length;
        for (int i = 0; i < length; i++)
        {
            if (!IsNeutralOrIsolate(types[i]))
            {
                continue;
            }
            int start = i;
            while (i + 1 < length && IsNeutralOrIsolate(types[i + 1]))
            {
                i++;
            }
            byte leading = start == 0 ? sos : StrongForBrackets(types[start - 1]);
            byte trailing = i + 1 == length ? eos : StrongForBrackets(types[i + 1]);
            types[start..(i + 1)].Fill(leading == trailing ? leading : embedding);
        }
    }

    private static bool IsNeutralOrIsolate(byte t) => t is B or S or WS or ON or LRI or RLI or FSI or PDI;
}
