using Vorn.Core;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script;

/// <summary>
/// The binding runtime's log library "LuaLog": script lines written to the framework's log under the tag
/// "Lua" at information, warning or error level.
/// </summary>
public static class LuaLogWrap
{
    private const string Tag = "Lua";

    public static void Register(LuaState state) => state.Library("LuaLog")
        .Function("Log", LuaFn.Of("Log", static (string? text) => Write(VORNLogLevel.Info, text)))
        .Function("LogWarning", LuaFn.Of("LogWarning", static (string? text) => Write(VORNLogLevel.Warning, text)))
        .Function("LogError", LuaFn.Of("LogError", static (string? text) => Write(VORNLogLevel.Error, text)))
        .End();

    // the text goes in as an argument, never as a format
    private static void Write(VORNLogLevel level, string? text)
    {
        switch (level)
        {
            case VORNLogLevel.Error:
                VORNLog.Error(Tag, "{0}", text ?? "nil");
                break;
            case VORNLogLevel.Warning:
                VORNLog.Warning(Tag, "{0}", text ?? "nil");
                break;
            default:
                VORNLog.Info(Tag, "{0}", text ?? "nil");
                break;
        }
    }
}
