using System.Text;
using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>Longest script or module name looked up; a longer one finds nothing without a search.</summary>
    public const int MaxScriptNameLength = 1024;

    private const string PatternSuffix = "?.lua";

    private readonly List<string> _searchPatterns = [];

    /// <summary>The folders scripts are looked up in, each ending in "/?.lua", in search order.</summary>
    public IReadOnlyList<string> SearchPatterns => _searchPatterns;

    /// <summary>Reads script files for the file run, require, dofile and loadfile; none finds nothing.</summary>
    public LuaFileReader? FileReader { get; set; }

    /// <summary>
    /// Adds a folder to the search patterns: back slashes become slashes, a final "/" is added when
    /// missing, then "?.lua". A pattern already present is not added again.
    /// </summary>
    public void AddSearchPath(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        string pattern = folder.Replace('\\', '/');
        if (!pattern.EndsWith('/'))
        {
            pattern += "/";
        }

        pattern += PatternSuffix;
        if (!_searchPatterns.Contains(pattern))
        {
            _searchPatterns.Add(pattern);
        }
    }

    /// <summary>
    /// Runs a script file in protected mode with no results. A missing file, a compile error or a run-time
    /// error is reported; false then.
    /// </summary>
    public bool DoFile(string name)
    {
        ThrowIfUnusable();
        IntPtr l = _current;
        byte[]? code = ReadScript(name);
        if (code is null)
        {
            Report(NotFoundText(name), CaptureTraceback(l));
            return false;
        }

        return RunChunk(l, code, "@" + name);
    }

    /// <summary>"cannot open {name}: No such file or directory" and the files tried.</summary>
    public string NotFoundText(string name) => "cannot open " + name + ": No such file or directory" + TriedFiles(name, leading: true);

    private byte[]? ReadScript(string name)
    {
        LuaFileReader? reader = FileReader;
        if (reader is null || name.Length > MaxScriptNameLength)
        {
            return null;
        }

        try
        {
            return reader(_searchPatterns, name);
        }
        catch (Exception e)
        {
            Log?.Invoke("reading " + name + " failed: " + e.Message);
            return null;
        }
    }

    private string TriedFiles(string name, bool leading)
    {
        string bare = name.EndsWith(".lua", StringComparison.Ordinal) ? name[..^4] : name;
        StringBuilder text = new();
        if (name.Length > MaxScriptNameLength)
        {
            text.Append("\n\tname longer than ").Append(MaxScriptNameLength).Append(" characters");
        }
        else if (Path.IsPathRooted(bare))
        {
            text.Append("\n\tno file '").Append(name).Append('\'');
        }
        else
        {
            foreach (string pattern in _searchPatterns)
            {
                text.Append("\n\tno file '").Append(pattern.Replace("?", bare)).Append('\'');
            }
        }

        // require puts its own "\n\t" before what a searcher returns
        return !leading && text.Length >= 2 ? text.ToString(2, text.Length - 2) : text.ToString();
    }

    private void OpenFiles()
    {
        IntPtr l = _l;
        int top = lua_gettop(l);
        lua_rawgeti(l, RegistryIndex, _msghRef);
        if (!Load(l, Encoding.UTF8.GetBytes(ReadResource("Vorn.Lua.Scripts.files.lua")), "@vorn/files"))
        {
            throw new InvalidOperationException("file helpers do not compile: " + LuaStack.ToText(l, -1));
        }

        lua_createtable(l, 0, 4);
        LuaStack.PushString(l, "read");
        PushCallback(l, new ReadHook());
        lua_rawset(l, -3);
        LuaStack.PushString(l, "report");
        PushCallback(l, new ReportHook());
        lua_rawset(l, -3);
        LuaStack.PushString(l, "log");
        PushCallback(l, new LogHook());
        lua_rawset(l, -3);
        LuaStack.PushString(l, "msgh");
        lua_rawgeti(l, RegistryIndex, _msghRef);
        lua_rawset(l, -3);
        if (lua_pcall(l, 1, 0, top + 1) != Ok)
        {
            throw new InvalidOperationException("file helpers failed: " + LuaStack.ToText(l, -1));
        }

        lua_settop(l, top);
    }

    /// <summary>read(name, forRequire): the file's text, or nil and the not-found text (require: the tried files only).</summary>
    private sealed class ReadHook() : LuaCallback("read")
    {
        public override int Invoke(LuaState state, IntPtr l)
        {
            string name = LuaStack.ToText(l, 1) ?? string.Empty;
            bool forRequire = lua_toboolean(l, 2) != 0;
            byte[]? code = state.ReadScript(name);
            if (code is not null && LuaStack.PushBytes(state, l, code))
            {
                return 1;
            }

            lua_pushnil(l);
            LuaStack.PushString(l, forRequire ? state.TriedFiles(name, leading: false) : state.NotFoundText(name));
            return 2;
        }
    }

    private sealed class LogHook() : LuaCallback("log")
    {
        public override int ResultCount => 0;

        internal override bool RunsWhileClosing => true;

        public override int Invoke(LuaState state, IntPtr l)
        {
            state.Log?.Invoke(LuaStack.ToText(l, 1) ?? string.Empty);
            return 0;
        }
    }
}
