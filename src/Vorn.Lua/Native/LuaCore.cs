using System.Reflection;
using System.Runtime.InteropServices;

namespace Vorn.Lua.Native;

/// <summary>
/// The one Lua core of the process. The published C modules carry no link to a Lua library of their own,
/// so the core must be loaded with global symbol visibility before any module is opened, and KeraLua and
/// this assembly must both bind to that same handle.
/// </summary>
/// <remarks>Thread: any; loading happens once, under a lock.</remarks>
public static class LuaCore
{
    internal const string LibraryName = "lua54";

    /// <summary>Folder of the distribution's compiled Lua 5.4 modules.</summary>
    public const string ModuleFolder = "/usr/lib/x86_64-linux-gnu/lua/5.4";

    private const string SystemCore = "/usr/lib/x86_64-linux-gnu/liblua5.4.so.0";
    private const int RtldNow = 0x2;
    private const int RtldGlobal = 0x100;

    private static readonly Lock s_lock = new();
    private static IntPtr s_handle;
    private static string? s_path;

    /// <summary>Path of the loaded core, or null before <see cref="Load"/>.</summary>
    public static string? LoadedPath => s_path;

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

            string path = File.Exists(SystemCore) ? SystemCore : BundledCorePath();
            IntPtr handle = OpenGlobal(path);
            if (handle == IntPtr.Zero)
            {
                throw new DllNotFoundException("cannot load the Lua core from " + path);
            }

            NativeLibrary.SetDllImportResolver(typeof(KeraLua.Lua).Assembly, Resolve);
            NativeLibrary.SetDllImportResolver(typeof(LuaCore).Assembly, Resolve);
            s_path = path;
            s_handle = handle;
        }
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

    /// <summary>Address of an exported function of a compiled module in <see cref="ModuleFolder"/>, or zero.</summary>
    internal static IntPtr ModuleExport(string relativeFile, string symbol)
    {
        string path = Path.Combine(ModuleFolder, relativeFile);
        if (!File.Exists(path) || !NativeLibrary.TryLoad(path, out IntPtr module))
        {
            return IntPtr.Zero;
        }

        return NativeLibrary.TryGetExport(module, symbol, out IntPtr address) ? address : IntPtr.Zero;
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        return name == LibraryName ? s_handle : IntPtr.Zero;
    }

    private static string BundledCorePath()
    {
        string baseDir = AppContext.BaseDirectory;
        string[] candidates =
        [
            Path.Combine(baseDir, "runtimes", "linux-x64", "native", "liblua54.so"),
            Path.Combine(baseDir, "liblua54.so"),
        ];
        foreach (string candidate in candidates)
        {
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return candidates[0];
    }

    private static IntPtr OpenGlobal(string path)
    {
        try
        {
            return Dl.Open(path, RtldNow | RtldGlobal);
        }
        catch (DllNotFoundException)
        {
            return Dl.OpenLegacy(path, RtldNow | RtldGlobal);
        }
    }
}
