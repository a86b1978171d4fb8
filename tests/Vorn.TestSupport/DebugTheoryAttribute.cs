using Xunit;

namespace Vorn.TestSupport;

/// <summary>A theory about checks that exist in Debug builds only; Release builds compile them out.</summary>
public sealed class DebugTheoryAttribute : TheoryAttribute
{
    public DebugTheoryAttribute()
    {
#if !DEBUG
        Skip = "the checks are compiled into Debug builds only";
#endif
    }
}
