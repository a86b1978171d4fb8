namespace Vorn.Platform;

/// <summary>A native-side object (the Android activity, a plugin's manager class) called by method name.</summary>
/// <remarks>
/// Thread: any; the answers it sends come back on the main thread. A call to a method the object does not
/// have, or with arguments of the wrong kinds, throws <see cref="MissingMethodException"/>.
/// </remarks>
public interface INativeObject
{
    /// <summary>Calls <paramref name="method"/> with the arguments in order and reads a result of the given kind.</summary>
    /// <returns>Null for <see cref="NativeResultKind.None"/>; else a string, int, bool, long or byte array (null allowed for texts and bytes).</returns>
    object? Call(string method, NativeResultKind result, params NativeArg[] args);
}
