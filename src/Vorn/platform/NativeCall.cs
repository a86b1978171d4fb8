namespace Vorn.Platform;

/// <summary>One call that reached a desktop stand-in: frame, calling thread, method, typed arguments.</summary>
public sealed record NativeCall(int Frame, int ThreadId, string Method, NativeArg[] Args)
{
    public NativeArg this[int index] => Args[index];

    public override string ToString() => Method + "(" + string.Join(", ", (IEnumerable<NativeArg>)Args) + ")";
}
