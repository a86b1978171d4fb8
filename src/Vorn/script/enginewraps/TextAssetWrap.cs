using Vorn.Engine.Assets;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

/// <summary>
/// Bound lazily, at the first require of "Engine.TextAsset" or the first text asset handed to a script
/// (<c>ResCache.LoadTextAsset</c>): its text (UTF-8) and its bytes as a byte string.
/// </summary>
public static class TextAssetWrap
{
    public static void Register(LuaState state) => state.Class<TextAsset>(typeof(Asset))
        .Equality()
        .Text()
        .Var("name", static o => o.Name, static (o, v) => o.Name = v)
        .Var("text", static o => o.Text)
        .Var("bytes", static o => new LuaByteBuffer(o.Bytes))
        .End();
}
