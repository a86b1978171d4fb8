/*
 * Numbers the A/B slots from 1, leaving the enum's default 0 unnamed.
 */
namespace Vorn.Core;

public static partial class VORNUtils
{
    /// <summary>The named A/B slots.</summary>
    public enum ABRandomIndex
    {
        PC_HORIZONTAL = 1,
        SHADER_VARIANTS = 2,
        STREAMING_PREFS = 3,
        LOADING = 4,
    }
}
