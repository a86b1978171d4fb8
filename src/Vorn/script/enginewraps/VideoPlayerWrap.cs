/*
 * Exposes VideoPlayer to Lua as a subclass of Behaviour: playback control, output settings,
 * read-only state and event handlers. The chain also registers the four delegate types that the
 * handler members use, so that they can cross between Lua and the engine.
 */
using Vorn.Engine.Scene;
using Vorn.Engine.Video;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

/// <summary>The engine's video player; "renderMode" is its number (0 far plane ... 4 texture only).</summary>
public static class VideoPlayerWrap
{
    /// <summary>
    /// The setter of renderMode accepts any integer but stores a defined mode only: 2 is kept as it
    /// is, while 7 is not a member of the enum and becomes APIOnly. The frame count is cast to long
    /// before it crosses to Lua. Handlers such as prepareCompleted are set by plain assignment, not
    /// by adding, so a script that wants to keep an earlier handler must combine it into the value
    /// it assigns. State such as isPlaying, time and length has no setter here.
    /// </summary>
    public static void Register(LuaState state) => state.Class<VideoPlayer>(typeof(Behaviour))
        .Method("Prepare", LuaFn.Of("Prepare", static (VideoPlayer o) => o.Prepare()))
        .Method("Play", LuaFn.Of("Play", static (VideoPlayer o) => o.Play()))
        .Method("Pause", LuaFn.Of("Pause", static (VideoPlayer o) => o.Pause()))
        .Method("Stop", LuaFn.Of("Stop", static (VideoPlayer o) => o.Stop()))
        .Equality()
        .Text()
        .Var("url", static o => o.url, static (o, v) => o.url = v)
        .Var("playOnAwake", static o => o.playOnAwake, static (o, v) => o.playOnAwake = v)
        .Var("isLooping", static o => o.isLooping, static (o, v) => o.isLooping = v)
        .Var("renderMode", static o => (int)o.renderMode, static (o, v) => o.renderMode = Enum.IsDefined((VideoRenderMode)v) ? (VideoRenderMode)v : VideoRenderMode.APIOnly)
        .Var("targetTexture", static o => o.targetTexture, static (o, v) => o.targetTexture = v)
        .Var("targetCamera", static o => o.targetCamera, static (o, v) => o.targetCamera = v)
        .Var("targetMaterialRenderer", static o => o.targetMaterialRenderer, static (o, v) => o.targetMaterialRenderer = v)
        .Var("targetMaterialProperty", static o => o.targetMaterialProperty, static (o, v) => o.targetMaterialProperty = v)
        .Var("sendFrameReadyEvents", static o => o.sendFrameReadyEvents, static (o, v) => o.sendFrameReadyEvents = v)
        .Var("playbackSpeed", static o => o.playbackSpeed, static (o, v) => o.playbackSpeed = v)
        .Var("isPlaying", static o => o.isPlaying)
        .Var("isPaused", static o => o.isPaused)
        .Var("isPrepared", static o => o.isPrepared)
        .Var("texture", static o => o.texture)
        .Var("time", static o => o.time)
        .Var("frame", static o => o.frame)
        .Var("frameCount", static o => (long)o.frameCount)
        .Var("frameRate", static o => o.frameRate)
        .Var("length", static o => o.length)
        .Var("width", static o => o.width)
        .Var("height", static o => o.height)
        .Var("prepareCompleted", static o => o.prepareCompleted, static (o, v) => o.prepareCompleted = v)
        .Var("started", static o => o.started, static (o, v) => o.started = v)
        .Var("loopPointReached", static o => o.loopPointReached, static (o, v) => o.loopPointReached = v)
        .Var("errorReceived", static o => o.errorReceived, static (o, v) => o.errorReceived = v)
        .Var("frameReady", static o => o.frameReady, static (o, v) => o.frameReady = v)
        .Var("clockResyncOccurred", static o => o.clockResyncOccurred, static (o, v) => o.clockResyncOccurred = v)
        .Delegate<VideoPlayer.EventHandler>()
        .Delegate<VideoPlayer.ErrorEventHandler>()
        .Delegate<VideoPlayer.TimeEventHandler>()
        .Delegate<VideoPlayer.FrameReadyEventHandler>()
        .End();
}
