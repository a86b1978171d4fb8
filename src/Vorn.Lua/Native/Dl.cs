using System.Runtime.InteropServices;

namespace Vorn.Lua.Native;

/// <summary>The dynamic loader, for the one call .NET's own loader cannot make: opening with global visibility.</summary>
internal static partial class Dl
{
    [LibraryImport("libc.so.6", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial IntPtr Open(string path, int flags);

    [LibraryImport("libdl.so.2", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial IntPtr OpenLegacy(string path, int flags);
}
