/*
 * Registers AudioBehaviour as the link between Behaviour and the audio classes bound on it.
 */
using Vorn.Engine.Audio;
using Vorn.Engine.Scene;
using Vorn.Lua;

namespace Vorn.Script.EngineWraps;

public static class AudioBehaviourWrap
{
    public static void Register(LuaState state) => state.Class<AudioBehaviour>(typeof(Behaviour))
        .Equality()
        .Text()
        .End();
}
