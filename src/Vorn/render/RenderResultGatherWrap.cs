/*
 * Binds RenderResultGather into a LuaState, so that scripts can call its methods and read or write
 * its settings. Register builds the class in one chain that starts with Behaviour as the base type
 * and finishes with End; each Method or Var entry pairs a script name with static lambdas that get
 * the object as an argument, so the wrapper itself holds no state.
 */
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Render;

public static class RenderResultGatherWrap
{
    /// <summary>
    /// Scripts find members by the string names, so renaming a C# member must leave the strings
    /// alone. The Cameras setter turns null into a new empty list, so clearing it from a script
    /// does not leave the field null; the other setters store the value as it comes.
    /// </summary>
    public static void Register(LuaState state) => state.Class<RenderResultGather>(typeof(Behaviour))
        .Method("GetPassToEnqueue", LuaFn.Of("GetPassToEnqueue", static (RenderResultGather o) => (object?)o.GetPassToEnqueue()))
        .Method("SetMat4CombineOverlay", LuaFn.Of("SetMat4CombineOverlay", static (RenderResultGather o, Material src, Texture srcColor) => o.SetMat4CombineOverlay(src, srcColor)))
        .Method("IsActive", LuaFn.Of("IsActive", static (RenderResultGather o) => o.IsActive()))
        .Method("GetTexture", LuaFn.Of("GetTexture", static (RenderResultGather o) => o.GetTexture()))
        .Method("SetCamerasEnabled", LuaFn.Of("SetCamerasEnabled", static (RenderResultGather o, bool enabled) => o.SetCamerasEnabled(enabled)))
        .Method("AddCamera", LuaFn.Of("AddCamera", static (RenderResultGather o, Camera camera) => o.AddCamera(camera)))
        .Method("RemoveCamera", LuaFn.Of("RemoveCamera", static (RenderResultGather o, Camera camera) => o.RemoveCamera(camera)))
        .Equality()
        .Text()
        .Var("DownSampleNum", static o => o.DownSampleNum, static (o, v) => o.DownSampleNum = v)
        .Var("BlurSpreadSize", static o => o.BlurSpreadSize, static (o, v) => o.BlurSpreadSize = v)
        .Var("BlurIterations", static o => o.BlurIterations, static (o, v) => o.BlurIterations = v)
        .Var("needMask", static o => o.needMask, static (o, v) => o.needMask = v)
        .Var("BlurMask", static o => o.BlurMask, static (o, v) => o.BlurMask = v)
        .Var("Cameras", static o => o.Cameras, static (o, v) => o.Cameras = v ?? new List<Camera>())
        .Var("renderTexture", static o => o.renderTexture, static (o, v) => o.renderTexture = v)
        .End();
}
