using Vorn.Engine.Assets;
using Vorn.Engine.Timeline;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

/// <summary>A timeline or one of its parts as scripts hold it: its length and the names of its outputs.</summary>
public static class PlayableAssetWrap
{
    public static void Register(LuaState state) => state.Class<PlayableAsset>(typeof(Asset))
        .Method("GetOutputNames", LuaFn.Of("GetOutputNames", static (PlayableAsset o) => OutputNames(o)))
        .Equality()
        .Text()
        .Var("duration", static o => o.Duration)
        .End();

    private static string[] OutputNames(PlayableAsset asset)
    {
        IReadOnlyList<PlayableBinding> outputs = asset.Outputs;
        var names = new string[outputs.Count];
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = outputs[i].StreamName;
        }

        return names;
    }
}
