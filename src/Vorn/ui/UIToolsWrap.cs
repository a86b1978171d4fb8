/*
 * Exposes the widget helpers of UITools to Lua scripts as a library table named UITools. Register
 * is handed a Lua state and builds the table in one chained expression that End closes. Each
 * function entry wraps a static lambda that passes its typed arguments to the UITools method of
 * the same name, so behaviour changes belong there and only names and signatures here.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

public static class UIToolsWrap
{
    /// <summary>
    /// The lambda parameter types fix what a script may pass, so changing one changes the script
    /// interface. AddSprite has two overloads: without a depth, the int.MinValue default makes
    /// UITools pick the next free one, so a highest depth of 4 under the parent gives 5.
    /// CalculateRelativeWidgetBounds hands back only the Size of the bounds, zero when no widget
    /// counts, and throws on a null transform. The screenSize entry has a getter alone and needs a
    /// current engine, while clipboard has a setter too.
    /// </summary>
    public static void Register(LuaState state) => state.Library("UITools")
        .Function("AddChild", LuaFn.Of("AddChild", static (GameObject? parent) => UITools.AddChild(parent)))
        .Overloads("AddSprite",
            LuaFn.Of("AddSprite", static (GameObject? go, UIAtlas? atlas, string? name) => UITools.AddSprite(go, atlas, name)),
            LuaFn.Of("AddSprite", static (GameObject? go, UIAtlas? atlas, string? name, int depth) => UITools.AddSprite(go, atlas, name, depth)))
        .Function("CalculateNextDepth", LuaFn.Of("CalculateNextDepth", static (GameObject? go) => UITools.CalculateNextDepth(go)))
        .Function("SetActive", LuaFn.Of("SetActive", static (GameObject? go, bool state) => UITools.SetActive(go, state)))
        .Function("GetRoot", LuaFn.Of("GetRoot", static (GameObject? go) => UITools.GetRoot(go)))
        .Function("MakePixelPerfect", LuaFn.Of("MakePixelPerfect", static (Transform? t) => UITools.MakePixelPerfect(t)))
        .Function("Broadcast", LuaFn.Of("Broadcast", static (string name) => UITools.Broadcast(name)))
        .Function("ResetAndUpdateAnchors", LuaFn.Of("ResetAndUpdateAnchors", static (Component? c) => UITools.ResetAndUpdateAnchors(c)))
        .Function("SetPanelConstrainButDontClip", LuaFn.Of("SetPanelConstrainButDontClip", static (UIPanel? p) => UITools.SetPanelConstrainButDontClip(p)))
        .Function("SetPanelsLayer", LuaFn.Of("SetPanelsLayer", static (GameObject? root, int layer) => UITools.SetPanelsLayer(root, layer)))
        .Function("CalculateRelativeWidgetBounds", LuaFn.Of("CalculateRelativeWidgetBounds", static (Transform relativeTo, Transform content) =>
            UITools.CalculateRelativeWidgetBounds(relativeTo, content).Size))
        .Function("SetUICameraOnClickDelegate", LuaFn.Of("SetUICameraOnClickDelegate", static (UICamera.VoidDelegate? handler) =>
            UITools.SetUICameraOnClickDelegate(handler)))
        .Function("SetUICameraOnDragStartDelegate", LuaFn.Of("SetUICameraOnDragStartDelegate", static (UICamera.VoidDelegate? handler) =>
            UITools.SetUICameraOnDragStartDelegate(handler)))
        .Function("AddWidgetCollider", LuaFn.Of("AddWidgetCollider", static (GameObject? go) => UITools.AddWidgetCollider(go)))
        .Function("UpdateWidgetCollider", LuaFn.Of("UpdateWidgetCollider", static (GameObject? go) => UITools.UpdateWidgetCollider(go)))
        .Function("FindCameraForLayer", LuaFn.Of("FindCameraForLayer", static (int layer) => UITools.FindCameraForLayer(layer)))
        .Function("Save", LuaFn.Of("Save", static (string? fileName, byte[]? bytes) => UITools.Save(fileName, bytes)))
        .Function("Load", LuaFn.Of("Load", static (string? fileName) => UITools.Load(fileName)))
        .Var("screenSize", static () => UITools.screenSize)
        .Var("clipboard", static () => UITools.clipboard, static v => UITools.clipboard = v)
        .End();
}
