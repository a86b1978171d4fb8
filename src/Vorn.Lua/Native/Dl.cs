using System.Runtime.InteropServices;

namespace Vorn.Lua.Native;

/// <summary>
/// The dynamic loader, for what .NET's own loader cannot do: open with global visibility, and tell which
/// file a loaded symbol came from. glibc 2.34 and later export both from libc, older ones from libdl.
/// </summary>
internal static partial class Dl
{
    /// <summary>dlopen: a file name without a slash goes through the loader's own search (cache, paths).</summary>
    internal static IntPtr Open(string path, int flags)
    {
        try
        {
            return OpenLibc(path, flags);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return OpenLegacy(path, flags);
        }
    }

    /// <summary>The file of the loaded object that holds <paramref name="address"/>, or null.</summary>
    internal static string? FileOf(IntPtr address)
    {
        if (address == IntPtr.Zero)
        {
            return null;
        }

        Info info;
        int found;
        try
        {
            found = AddrLibc(address, out info);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            found = AddrLegacy(address, out info);
        }

        return found != 0 ? Marshal.PtrToStringUTF8(info.FileName) : null;
    }

    [LibraryImport("libc.so.6", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr OpenLibc(string path, int flags);

    [LibraryImport("libdl.so.2", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr OpenLegacy(string path, int flags);

    [LibraryImport("libc.so.6", EntryPoint = "dladdr")]
    private static partial int AddrLibc(IntPtr address, out Info info);

    [LibraryImport("libdl.so.2", EntryPoint = "dladdr")]
    private static partial int AddrLegacy(IntPtr address, out Info info);

    /// <summary>Dl_info.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Info
    {
        public IntPtr FileName;
        public IntPtr FileBase;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }
}
