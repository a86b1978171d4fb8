/*
 * Exposes UIPanel to Lua scripts by building one binding table in a single fluent chain. Register
 * opens the chain on the given LuaState, naming UIRect alongside UIPanel, then adds functions,
 * equality and text support, variables and delegate types, and closes with End. Script calls and
 * variable accesses go through small static lambdas that forward straight to UIPanel, so the
 * panel's own members do the work and this code holds no state.
 */
using System.Numerics;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

/// <summary>
/// The strings are the names scripts use, so renaming a C# member leaves scripts working, while
/// changing a string breaks callers without a compile error.
/// </summary>
public static class UIPanelWrap
{
    /// <summary>
    /// Lambdas taking a UIPanel act on that instance; the refresh and particle entries call static
    /// members and take no panel. Variables given only a getter, such as finalClipRegion and width,
    /// have no write path here. The enums clipping and renderQueue cross as int and are cast back
    /// on write; a C# enum cast does no range check, so an undefined number reaches the setter as
    /// is. Renumbering either enum therefore changes what scripts' stored numbers mean.
    /// </summary>
    public static void Register(LuaState state) => state.Class<UIPanel>(typeof(UIRect))
        .Method("SetDirty", LuaFn.Of("SetDirty", static (UIPanel o) => o.SetDirty()))
        .Method("RebuildAllDrawCalls", LuaFn.Of("RebuildAllDrawCalls", static (UIPanel o) => o.RebuildAllDrawCalls()))
        .Method("SetRect", LuaFn.Of("SetRect", static (UIPanel o, float x, float y, float w, float h) => o.SetRect(x, y, w, h)))
        .Method("GetViewSize", LuaFn.Of("GetViewSize", static (UIPanel o) => o.GetViewSize()))
        .Method("CalculateConstrainOffset", LuaFn.Of("CalculateConstrainOffset", static (UIPanel o, Vector2 min, Vector2 max) => o.CalculateConstrainOffset(min, max)))
        .Method("CalculateConstrainOffset2", LuaFn.Of("CalculateConstrainOffset2", static (UIPanel o, Vector2 min, Vector2 max, float padding) =>
            o.CalculateConstrainOffset2(min, max, padding)))
        .Method("UpdatePanelSize", LuaFn.Of("UpdatePanelSize", static (UIPanel o) => o.UpdatePanelSize()))
        .Method("RefreshAllUIPanel", LuaFn.Of("RefreshAllUIPanel", static () => UIPanel.RefreshAllUIPanel()))
        .Method("AddUIParticle", LuaFn.Of("AddUIParticle", static (IUIParticleLayer? layer) => UIPanel.AddUIParticle(layer)))
        .Method("RemoveUIParticle", LuaFn.Of("RemoveUIParticle", static (IUIParticleLayer? layer) => UIPanel.RemoveUIParticle(layer)))
        .Method("UpdateUIParticles", LuaFn.Of("UpdateUIParticles", static () => UIPanel.UpdateUIParticles()))
        .Equality()
        .Text()
        .Var("depth", static o => o.depth, static (o, v) => o.depth = v)
        .Var("sortingOrder", static o => o.sortingOrder, static (o, v) => o.sortingOrder = v)
        .Var("clipping", static o => (int)o.clipping, static (o, v) => o.clipping = (UIDrawCall.Clipping)v)
        .Var("baseClipRegion", static o => o.baseClipRegion, static (o, v) => o.baseClipRegion = v)
        .Var("finalClipRegion", static o => o.finalClipRegion)
        .Var("clipOffset", static o => o.clipOffset, static (o, v) => o.clipOffset = v)
        .Var("clipSoftness", static o => o.clipSoftness, static (o, v) => o.clipSoftness = v)
        .Var("renderQueue", static o => (int)o.renderQueue, static (o, v) => o.renderQueue = (UIPanel.RenderQueue)v)
        .Var("startingRenderQueue", static o => o.startingRenderQueue, static (o, v) => o.startingRenderQueue = v)
        .Var("hasClipping", static o => o.hasClipping)
        .Var("width", static o => o.width)
        .Var("height", static o => o.height)
        .Var("onUpdatePanelSize", static o => o.onUpdatePanelSize, static (o, v) => o.onUpdatePanelSize = v)
        .Var("onClipMove", static o => o.onClipMove, static (o, v) => o.onClipMove = v)
        .Var("onGeometryUpdated", static o => o.onGeometryUpdated, static (o, v) => o.onGeometryUpdated = v)
        .Var("onCreateMaterial", static o => o.onCreateMaterial, static (o, v) => o.onCreateMaterial = v)
        .Var("onCreateDrawCall", static o => o.onCreateDrawCall, static (o, v) => o.onCreateDrawCall = v)
        .Delegate<UIPanel.OnGeometryUpdated>()
        .Delegate<UIPanel.OnUpdatePanelSize>()
        .Delegate<UIPanel.OnClippingMoved>()
        .Delegate<UIPanel.OnCreateMaterial>()
        .End();
}
