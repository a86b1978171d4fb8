namespace Vorn.Platform;

/// <summary>The kind of result a native call is read for.</summary>
public enum NativeResultKind
{
    None,
    String,
    Int,
    Bool,
    Long,
    Bytes,
}
