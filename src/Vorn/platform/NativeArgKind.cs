namespace Vorn.Platform;

/// <summary>The kind of one argument of a native call.</summary>
public enum NativeArgKind
{
    String,
    Int,
    Bool,
    Long,
    Float,
    Double,
}
