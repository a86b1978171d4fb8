/*
 * Parses numbers without throwing and cuts substrings without splitting a surrogate pair. Both
 * SafeSubstring overloads check for null, then read the context's switch to choose between
 * PairSafe and the plain Substring.
 */
using System.Globalization;

namespace Vorn.Core;

/// <summary>Lenient number parsing and a substring that keeps surrogate pairs whole.</summary>
/// <remarks>Thread: any; the substring switch is the current context's.</remarks>
public static class StringExt
{
    /// <summary>
    /// Surrounding blanks and a leading sign parse (" -7 " gives -7); null, "1.5" and overflow give
    /// the default.
    /// </summary>
    public static int ToInt32(this string? str, int defaultValue = 0) =>
        int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : defaultValue;

    public static long ToInt64(this string? str, long defaultValue = 0) =>
        long.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : defaultValue;

    public static string SafeSubstring(this string str, int startIndex)
    {
        ArgumentNullException.ThrowIfNull(str);
        return CoreContext.Current.UseSafeSubstring
            ? PairSafe(str, startIndex, str.Length - startIndex)
            : str.Substring(startIndex);
    }

    public static string SafeSubstring(this string str, int startIndex, int length)
    {
        ArgumentNullException.ThrowIfNull(str);
        return CoreContext.Current.UseSafeSubstring ? PairSafe(str, startIndex, length) : str.Substring(startIndex, length);
    }

    /// <summary>
    /// Moves both ends off the middle of a pair. With H and L as the halves in "aHLb", (2, 1)
    /// widens to (1, 2) and gives "HL", while (0, 2) shrinks to "a".
    /// </summary>
    internal static string PairSafe(string str, int startIndex, int length)
    {
        while (true)
        {
            if (startIndex >= str.Length)
            {
                return "";
            }

            if (!char.IsLowSurrogate(str[startIndex]))
            {
                break;
            }

            // stepping back onto another low half would step forward again for ever: skip the orphan instead
            if (startIndex > 0 && !char.IsLowSurrogate(str[startIndex - 1]))
            {
                // The length grows with the step back, so the end stays where the caller put it.
                startIndex--;
                length++;
            }
            else
            {
                startIndex++;
                length--;
            }
        }

        if (startIndex + length >= str.Length)
        {
            return str.Substring(startIndex);
        }

        if (length > 0 && char.IsLowSurrogate(str[startIndex + length]))
        {
            length--;
        }

        // Skipping orphans can push the length below zero, which Substring would refuse.
        return str.Substring(startIndex, Math.Max(0, length));
    }
}
