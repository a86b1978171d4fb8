using Vorn.Engine.Assets;
using Vorn.Engine.Timeline;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

/// <summary>A timeline or one of its parts as scripts hold it: its length and the names of its outputs, counted from 0.</summary>
public static class PlayableAssetWrap
{
    public static void Register(LuaState state) => state.Class<PlayableAsset>(typeof(Asset))
        .Method("GetOutputName", LuaFn.Of("GetOutputName", static (PlayableAsset o, int index) => OutputName(o, index)))
        .Equality()
        .Text()
        .Var("duration", static o => o.Duration)
        .Var("outputCount", static o => o.Outputs.Count)
        .End();

    /// <summary>The stream name of output <paramref name="index"/> (from 0); none past the last.</summary>
    private static string? OutputName(PlayableAsset asset, int index)
    {
        IReadOnlyList<PlayableBinding> outputs = asset.Outputs;
        return (uint)index < (uint)outputs.Count ? outputs[index].StreamName : null;
    }
}
