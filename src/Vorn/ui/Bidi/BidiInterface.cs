using System.Buffers;
using System.Globalization;
using System.Text;
using Vorn.Core;
using Vorn.UI.Arabic;
using static Vorn.UI.Bidi.BidiClass;

namespace Vorn.UI.Bidi;

/// <summary>
/// Turns logical-order text, with or without markup tags, into visual-order text with Arabic shaping and
/// mirroring. Never throws: a failure is logged and the input comes back unchanged.
/// Stateless; any thread.
/// </summary>
public sealed class BidiInterface
{
    private const char LRI = '\u2066';
    private const char RLI = '\u2067';
    private const char PDI = '\u2069';
    private const char ALM = '\u061C';
    private const int StackLimit = 512;
    private const string ErrorPrefix = "[ERROR]";

    /// <summary>Where failures go when the caller passes no sink: the framework's error log.</summary>
    /// <remarks>The error log puts its own "[ERROR]" in front, so the line's is left out to keep the line whole once.</remarks>
    public static void DefaultErrorLog(string line)
    {
        // the line is the argument, not the format, so braces in the input come through unchanged
        VORNLog.Error(nameof(BidiInterface), "{0}", line.StartsWith(ErrorPrefix, StringComparison.Ordinal) ? line[ErrorPrefix.Length..] : line);
    }

    /// <summary>1 when the first strong character is right to left, 0 when it is left to right or there is none.</summary>
    public static int GetBaseLevel(string? inputStr)
    {
        string text = BidiReference.ReplaceInputChar(inputStr);
        foreach (char c in text)
        {
            int level = StrongLevel(UnicodeCharMap.GetType(c));
            if (level >= 0)
            {
                return level;
            }
        }
        return 0;
    }

    /// <summary>As <see cref="GetBaseLevel"/>, skipping markup tags.</summary>
    public static int GetBBCodeBaseLevel(string? inputStr)
    {
        string text = BidiReference.ReplaceInputChar(inputStr);
        for (int i = 0; i < text.Length; i++)
        {
            int at = i;
            if (text[i] == '[' && MarkupTags.ParseSymbol2(text, ref at).Length > 0)
            {
                i = at - 1;
                continue;
            }
            int level = StrongLevel(UnicodeCharMap.GetType(text[i]));
            if (level >= 0)
            {
                return level;
            }
        }
        return 0;
    }

    /// <summary>As <see cref="GetBaseLevel"/>, skipping HTML tags and the entities "&amp;lt;", "&amp;gt;" and "&amp;nbsp;".</summary>
    public static int GetHtmlBaseLevel(string? inputStr)
    {
        string text = BidiReference.ReplaceInputChar(inputStr);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close >= 0)
                {
                    i = close;
                    continue;
                }
            }
            else if (c == '&')
            {
                int skip = EntityLength(text, i);
                if (skip > 0)
                {
                    i += skip - 1;
                    continue;
                }
            }
            int level = StrongLevel(UnicodeCharMap.GetType(c));
            if (level >= 0)
            {
                return level;
            }
        }
        return 0;
    }

    /// <summary>Visual-order text, line by line; each line is shaped first.</summary>
    /// <param name="errorLog">receives the failure line; <see cref="DefaultErrorLog"/> when null</param>
    public static string GetDisplay(string? inputStr, int baseLevel = BidiReference.ImplicitLevel, bool replaceChar = false,
        ArabicType arabicType = ArabicType.None, Action<string>? errorLog = null)
    {
        try
        {
            return Display(inputStr, baseLevel, replaceChar, arabicType);
        }
        catch (Exception e)
        {
            return Fail(e, inputStr, errorLog);
        }
    }

    /// <summary>Visual-order text in which the markup tags stay readable.</summary>
    public static string GetBBCodeDisplay(string? inputStr, int baseLevel = BidiReference.ImplicitLevel,
        ArabicType arabicType = ArabicType.None, Action<string>? errorLog = null)
    {
        try
        {
            return BBCodeDisplay(inputStr, baseLevel, arabicType);
        }
        catch (Exception e)
        {
            return Fail(e, inputStr, errorLog);
        }
    }

    /// <summary>The text with an Arabic letter mark at the start of every run that is not right to left.</summary>
    public static string AddALM(string? inputStr, Action<string>? errorLog = null)
    {
        try
        {
            return InsertLetterMarks(inputStr ?? string.Empty);
        }
        catch (Exception e)
        {
            return Fail(e, inputStr, errorLog);
        }
    }

    public override string ToString() => nameof(BidiInterface);

    private static string Display(string? inputStr, int baseLevel, bool replaceChar, ArabicType arabicType)
    {
        string text = replaceChar ? BidiReference.ReplaceInputChar(inputStr) : inputStr ?? string.Empty;
        if (text.Length == 0)
        {
            return string.Empty;
        }
        return ShapeAndReorder(text, baseLevel, arabicType);
    }

    /// <summary>Shapes and reorders each line of <paramref name="text"/> on its own; lines are split at "\n".</summary>
    [System.Runtime.CompilerServices.SkipLocalsInit]
    /// <exception cref="ArgumentException">a level other than 0, 1 or 2</exception>
    private static string ShapeAndReorder(string text, int baseLevel, ArabicType arabicType)
    {
        BidiReference.CheckLevel(baseLevel);
        int n = text.Length;
        // shaping and the display only ever shorten a line, so the text's length bounds both buffers
        char[]? rented = n * 2 <= StackLimit ? null : ArrayPool<char>.Shared.Rent(n * 2);
        Span<char> buffers = rented ?? stackalloc char[StackLimit];
        Span<char> shaped = buffers[..n];
        Span<char> output = buffers.Slice(n, n);
        int length = 0;
        int start = 0;
        while (true)
        {
            int end = text.IndexOf('\n', start);
            ReadOnlySpan<char> line = text.AsSpan(start, (end < 0 ? n : end) - start);
            int shapedLength = ArabicReshaper.Reshape(line, shaped);
            length += BidiReference.SingleLineDisplay(shaped[..shapedLength], baseLevel, arabicType, output[length..]);
            if (end < 0)
            {
                break;
            }
            output[length++] = '\n';
            start = end + 1;
        }
        string result = output[..length].SequenceEqual(text) ? text : new string(output[..length]);
        if (rented is not null)
        {
            ArrayPool<char>.Shared.Return(rented);
        }
        return result;
    }

    private static string BBCodeDisplay(string? inputStr, int baseLevel, ArabicType arabicType)
    {
        string text = BidiReference.ReplaceInputChar(inputStr);
        bool anyTag = false;
        int firstStrong = -1;
        for (int i = 0; i < text.Length; i++)
        {
            int at = i;
            if (text[i] == '[' && MarkupTags.ParseSymbol2(text, ref at).Length > 2)
            {
                anyTag = true;
                i = at - 1;
                continue;
            }
            if (firstStrong < 0)
            {
                firstStrong = StrongLevel(UnicodeCharMap.GetType(text[i], arabicType));
            }
        }
        if (!anyTag || baseLevel == 0)
        {
            return Display(text, baseLevel, false, arabicType);
        }
        if (baseLevel == BidiReference.ImplicitLevel)
        {
            if (firstStrong == 1)
            {
                baseLevel = 1;
            }
            else if (firstStrong == 0)
            {
                return Display(text, 0, false, arabicType);
            }
        }

        string[] lines = text.Split('\n');
        for (int l = 0; l < lines.Length; l++)
        {
            lines[l] = ShapeAndReorder(IsolateTags(lines[l]), baseLevel, arabicType);
        }
        return string.Join('\n', lines);
    }

    /// <summary>
    /// Wraps every tag of one line in an isolate (closing tags left to right, others right to left) and puts two
    /// right-to-left isolates in front for each closing tag the line has in surplus.
    /// </summary>
    internal static string IsolateTags(string line)
    {
        var sb = new StringBuilder(line.Length + 16);
        int balance = 0;
        for (int i = 0; i < line.Length; i++)
        {
            int at = i;
            string tag = line[i] == '[' ? MarkupTags.ParseSymbol2(line, ref at) : string.Empty;
            if (tag.Length <= 2)
            {
                sb.Append(line[i]);
                continue;
            }
            bool closing = MarkupTags.IsClosing(tag);
            sb.Append(closing ? LRI : RLI).Append(tag).Append(PDI);
            balance += closing ? -1 : 1;
            i = at - 1;
        }
        if (balance < 0)
        {
            sb.Insert(0, new string(RLI, -2 * balance));
        }
        return sb.ToString();
    }

    private static string InsertLetterMarks(string text)
    {
        var sb = new StringBuilder(text.Length + 8);
        int tagMarks = 0;
        bool runMark = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            int at = i;
            string tag = c == '[' ? MarkupTags.ParseSymbol2(text, ref at) : string.Empty;
            if (tag.Length > 2)
            {
                if (MarkupTags.IsClosing(tag))
                {
                    sb.Append(PDI).Append(tag);
                    tagMarks--;
                }
                else
                {
                    sb.Append(tag).Append(ALM);
                    tagMarks++;
                }
                i = at - 1;
                continue;
            }
            if (c == '\n')
            {
                if (tagMarks > 0)
                {
                    sb.Append(PDI);
                    tagMarks--;
                }
                sb.Append('\n').Append(ALM);
                tagMarks++;
                continue;
            }
            byte type = UnicodeCharMap.GetType(c);
            if (type is R or AL or WS)
            {
                if (runMark)
                {
                    sb.Append(PDI);
                    runMark = false;
                }
            }
            else if (!runMark)
            {
                sb.Append(ALM);
                runMark = true;
            }
            sb.Append(c);
        }
        if (runMark)
        {
            sb.Append(PDI);
        }
        for (; tagMarks > 0; tagMarks--)
        {
            sb.Append(PDI);
        }
        return sb.ToString();
    }

    private static string Fail(Exception e, string? inputStr, Action<string>? errorLog)
    {
        string line = string.Format(CultureInfo.InvariantCulture, ErrorPrefix + "{0}:{1}\n{2}\ninputStr=={3}",
            e.GetType().Name, e.Message, e.StackTrace, inputStr);
        try
        {
            (errorLog ?? DefaultErrorLog)(line);
        }
        catch (Exception)
        {
            // a failing sink must not turn the fallback into a throw
        }
        return inputStr ?? string.Empty;
    }

    private static int StrongLevel(byte type) => type switch
    {
        R or AL => 1,
        BidiClass.L => 0,
        _ => -1,
    };

    private static int EntityLength(string text, int at)
    {
        ReadOnlySpan<char> rest = text.AsSpan(at);
        if (rest.StartsWith("&lt;", StringComparison.Ordinal) || rest.StartsWith("&gt;", StringComparison.Ordinal))
        {
            return 4;
        }
        return rest.StartsWith("&nbsp;", StringComparison.Ordinal) ? 6 : 0;
    }
}
