using System.Reflection;
using System.Runtime.InteropServices;

namespace Vorn.Lua.Native;

/// <summary>
/// The one Lua core of the process. The published C modules carry no link to a Lua library of their own,
/// so the core must be loaded with global symbol visibility before any module is opened, and KeraLua and
/// this assembly must both bind to that same handle.
/// </summary>
/// <remarks>
/// The distribution's core is found by its library name through the dynamic loader's own search; without
/// it, KeraLua's bundled core is found the way .NET finds any native asset of a package, for the running
/// architecture. The C modules live in the machine's multiarch library folder (where its C library and the
/// distribution's core are), under "lua/5.4". Thread: any; loading happens once, under a lock.
/// </remarks>
public static class LuaCore
{
    internal const string LibraryName = "lua54";

    /// <summary>Library name of the distribution's Lua 5.4 core.</summary>
    public const string SystemCoreName = "liblua5.4.so.0";

    private const string ModuleSubfolder = "lua/5.4";
    private const string CoreSymbol = "lua_newstate";
    private const string CLibraryName = "libc.so.6";
    private const string CLibrarySymbol = "malloc";
    private const int RtldNow = 0x2;
    private const int RtldGlobal = 0x100;

    private static readonly Lock s_lock = new();
    private static IntPtr s_handle;
    private static string? s_path;
    private static string[] s_moduleFolders = [];

    /// <summary>Path of the loaded core, or null before <see cref="Load"/>.</summary>
    public static string? LoadedPath => s_path;

    /// <summary>Folders searched for the compiled Lua 5.4 modules, in order; empty before <see cref="Load"/>.</summary>
    public static IReadOnlyList<string> ModuleFolders => s_moduleFolders;

    /// <summary>Loads the core once and routes every "lua54" import of KeraLua and of this assembly to it.</summary>
    public static void Load()
    {
        if (s_handle != IntPtr.Zero)
        {
            return;
        }

        lock (s_lock)
        {
            if (s_handle != IntPtr.Zero)
            {
                return;
            }

            IntPtr handle = Dl.Open(SystemCoreName, RtldNow | RtldGlobal);
            bool system = handle != IntPtr.Zero;
            if (!system)
            {
                handle = OpenBundled();
            }

            if (handle == IntPtr.Zero)
            {
                throw new DllNotFoundException("cannot load the Lua core: neither " + SystemCoreName + " nor KeraLua's " + LibraryName + " was found");
            }

            string? path = FileOfExport(handle, CoreSymbol);
            string? cLibrary = NativeLibrary.TryLoad(CLibraryName, out IntPtr libc) ? FileOfExport(libc, CLibrarySymbol) : null;
            s_moduleFolders = ModuleFolderCandidates(system ? path : null, cLibrary);
            NativeLibrary.SetDllImportResolver(typeof(KeraLua.Lua).Assembly, Resolve);
            NativeLibrary.SetDllImportResolver(typeof(LuaCore).Assembly, Resolve);
            s_path = path;
            s_handle = handle;
        }
    }

    /// <summary>
    /// The module folders for a machine whose distribution core (if any) and C library are at these paths:
    /// the core's folder, the C library's folder and the same multiarch folder under /usr/lib, then the
    /// folders a locally built Lua uses.
    /// </summary>
    internal static string[] ModuleFolderCandidates(string? systemCorePath, string? cLibraryPath)
    {
        List<string> folders = [];
        AddModuleFolder(folders, Path.GetDirectoryName(systemCorePath));
        string? cFolder = Path.GetDirectoryName(cLibraryPath);
        AddModuleFolder(folders, cFolder);

        // a multiarch folder is named by the machine's tuple, e.g. aarch64-linux-gnu
        string tuple = Path.GetFileName(cFolder) ?? string.Empty;
        if (tuple.Contains('-', StringComparison.Ordinal))
        {
            AddModuleFolder(folders, "/usr/lib/" + tuple);
        }

        AddModuleFolder(folders, "/usr/local/lib");
        AddModuleFolder(folders, "/usr/lib");
        return [.. folders];
    }

    /// <summary>File name of the call trampoline, next to the assemblies.</summary>
    public const string TrampolineLibrary = "libvornlua.so";

    private static IntPtr s_trampoline;
    private static int s_trampolineProbed;

    /// <summary>
    /// Address of the C function that calls a C# entry and raises its error in C, or zero when the library
    /// is missing (bound functions then raise through a Lua wrapper). Loaded after the core, whose global
    /// symbols it links against.
    /// </summary>
    internal static IntPtr Trampoline
    {
        get
        {
            if (Volatile.Read(ref s_trampolineProbed) == 0)
            {
                lock (s_lock)
                {
                    if (s_trampolineProbed == 0)
                    {
                        s_trampoline = LoadTrampoline();
                        Volatile.Write(ref s_trampolineProbed, 1);
                    }
                }
            }

            return s_trampoline;
        }
    }

    private static IntPtr LoadTrampoline()
    {
        Load();
        string path = Path.Combine(AppContext.BaseDirectory, TrampolineLibrary);
        if (!File.Exists(path) || !NativeLibrary.TryLoad(path, out IntPtr library))
        {
            return IntPtr.Zero;
        }

        return NativeLibrary.TryGetExport(library, "vorn_trampoline", out IntPtr address) ? address : IntPtr.Zero;
    }

    /// <summary>File name of our own compiled modules (lsqlite3, pb, sproto.core, protobuf.c), next to the assemblies.</summary>
    public const string OwnModulesLibrary = "libvornmodules.so";

    private static IntPtr s_ownModules;
    private static int s_ownModulesProbed;

    /// <summary>Address of an opener in <see cref="OwnModulesLibrary"/>, or zero when the library or the symbol is missing.</summary>
    internal static IntPtr OwnModuleExport(string symbol)
    {
        if (Volatile.Read(ref s_ownModulesProbed) == 0)
        {
            lock (s_lock)
            {
                if (s_ownModulesProbed == 0)
                {
                    Load();
                    string path = Path.Combine(AppContext.BaseDirectory, OwnModulesLibrary);
                    s_ownModules = File.Exists(path) && NativeLibrary.TryLoad(path, out IntPtr library) ? library : IntPtr.Zero;
                    Volatile.Write(ref s_ownModulesProbed, 1);
                }
            }
        }

        return s_ownModules != IntPtr.Zero && NativeLibrary.TryGetExport(s_ownModules, symbol, out IntPtr address) ? address : IntPtr.Zero;
    }

    /// <summary>Address of an exported function of a compiled module in the first of <see cref="ModuleFolders"/> that has it, or zero.</summary>
    internal static IntPtr ModuleExport(string relativeFile, string symbol)
    {
        foreach (string folder in s_moduleFolders)
        {
            string path = Path.Combine(folder, relativeFile);
            if (File.Exists(path) && NativeLibrary.TryLoad(path, out IntPtr module))
            {
                return NativeLibrary.TryGetExport(module, symbol, out IntPtr address) ? address : IntPtr.Zero;
            }
        }

        return IntPtr.Zero;
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        return name == LibraryName ? s_handle : IntPtr.Zero;
    }

    /// <summary>KeraLua's core, found as .NET finds the package's native asset for this machine, then made global.</summary>
    private static IntPtr OpenBundled()
    {
        if (!NativeLibrary.TryLoad(LibraryName, typeof(KeraLua.Lua).Assembly, null, out IntPtr local))
        {
            return IntPtr.Zero;
        }

        // opening the same file again with global visibility promotes the symbols already loaded
        string? path = FileOfExport(local, CoreSymbol);
        return path is null ? IntPtr.Zero : Dl.Open(path, RtldNow | RtldGlobal);
    }

    private static string? FileOfExport(IntPtr library, string symbol) =>
        NativeLibrary.TryGetExport(library, symbol, out IntPtr address) ? Dl.FileOf(address) : null;

    private static void AddModuleFolder(List<string> folders, string? libraryFolder)
    {
        if (string.IsNullOrEmpty(libraryFolder))
        {
            return;
        }

        string folder = Path.Combine(libraryFolder, ModuleSubfolder);
        if (!folders.Contains(folder))
        {
            folders.Add(folder);
        }
    }
}
