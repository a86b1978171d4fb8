/*
 * Exposes the text field to Lua scripts by registering its methods, static state and fields on a
 * script state, with Behaviour as the base class. The entries are static lambdas that keep no
 * state of their own: each takes the field and forwards to it, so the checks, label updates and
 * change notices a script sees are those of the field itself. Enums cross as integers and colours
 * as Vector4, so scripts need neither type.
 */
using System.Numerics;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.UI;

/// <summary>
/// Member names are given as strings, so renaming a C# member leaves the script name as it was;
/// changing a string breaks scripts that use it. Enum numbers are part of the contract too:
/// validation 1 means Integer, and reordering that enum would change what scripts select.
/// </summary>
public static class UIInputWrap
{
    /// <summary>
    /// Start maps to Restart because the field's own Start is protected. Set needs its notify flag,
    /// while SetForce also has a form without it, which notifies. Writing value runs the change
    /// list, except while a field's handlers already run; Set with false stays silent. Writing
    /// value, defaultText or defaultColor refreshes the label, but inputType, activeTextColor and
    /// clickColor are plain fields, so a script calls UpdateLabel to show them at once. A negative
    /// characterLimit is stored as 0, no limit: -5 becomes 0. onSubmit and onChange have only
    /// getters, so a script cannot replace the lists.
    /// </summary>
    public static void Register(LuaState state) => state.Class<UIInput>(typeof(Behaviour))
        .Method("Submit", LuaFn.Of("Submit", static (UIInput o) => o.Submit()))
        .Method("UpdateLabel", LuaFn.Of("UpdateLabel", static (UIInput o) => o.UpdateLabel()))
        .Method("RemoveFocus", LuaFn.Of("RemoveFocus", static (UIInput o) => o.RemoveFocus()))
        .Method("SaveValue", LuaFn.Of("SaveValue", static (UIInput o) => o.SaveValue()))
        .Method("LoadValue", LuaFn.Of("LoadValue", static (UIInput o) => o.LoadValue()))
        .Method("Insert", LuaFn.Of("Insert", static (UIInput o, string? text) => o.Insert(text)))
        .Method("SelectAll", LuaFn.Of("SelectAll", static (UIInput o) => o.SelectAll()))
        .Method("Set", LuaFn.Of("Set", static (UIInput o, string? text, bool notify) => o.Set(text, notify)))
        .Overloads("SetForce",
            LuaFn.Of("SetForce", static (UIInput o, string? text) => o.SetForce(text)),
            LuaFn.Of("SetForce", static (UIInput o, string? text, bool notify) => o.SetForce(text, notify)))
        .Method("Validate", LuaFn.Of("Validate", static (UIInput o, string? text) => o.Validate(text)))
        .Method("Start", LuaFn.Of("Start", static (UIInput o) => o.Restart()))
        .Equality()
        .Text()
        .StaticVar("current", static () => UIInput.current)
        .StaticVar("selection", static () => UIInput.selection)
        .Var("label", static o => o.label, static (o, v) => o.label = v)
        .Var("value", static o => o.value, static (o, v) => o.value = v)
        .Var("defaultText", static o => o.defaultText, static (o, v) => o.defaultText = v)
        .Var("isSelected", static o => o.isSelected, static (o, v) => o.isSelected = v)
        .Var("cursorPosition", static o => o.cursorPosition, static (o, v) => o.cursorPosition = v)
        .Var("selectionStart", static o => o.selectionStart, static (o, v) => o.selectionStart = v)
        .Var("selectionEnd", static o => o.selectionEnd, static (o, v) => o.selectionEnd = v)
        .Var("inputType", static o => (int)o.inputType, static (o, v) => o.inputType = (UIInput.InputType)v)
        .Var("onReturnKey", static o => (int)o.onReturnKey, static (o, v) => o.onReturnKey = (UIInput.OnReturnKey)v)
        .Var("onPCReturnKey", static o => (int)o.onPCReturnKey, static (o, v) => o.onPCReturnKey = (UIInput.OnPCReturnKey)v)
        .Var("isSupportArabic", static o => o.isSupportArabic, static (o, v) => o.isSupportArabic = v)
        .Var("submitOnUnselect", static o => o.submitOnUnselect, static (o, v) => o.submitOnUnselect = v)
        .Var("notClearWhenClick", static o => o.notClearWhenClick, static (o, v) => o.notClearWhenClick = v)
        .Var("clickColor", static o => (Vector4)o.clickColor, static (o, v) => o.clickColor = v)
        .Var("onUpArrow", static o => o.onUpArrow, static (o, v) => o.onUpArrow = v)
        .Var("onDownArrow", static o => o.onDownArrow, static (o, v) => o.onDownArrow = v)
        .Var("defaultColor", static o => (Vector4)o.defaultColor, static (o, v) => o.defaultColor = v)
        .Var("caret", static o => o.caret)
        .Var("keyboardType", static o => (int)o.keyboardType, static (o, v) => o.keyboardType = (Vorn.Engine.Device.TouchScreenKeyboardType)v)
        .Var("validation", static o => (int)o.validation, static (o, v) => o.validation = (UIInput.Validation)v)
        .Var("characterLimit", static o => o.characterLimit, static (o, v) => o.characterLimit = System.Math.Max(0, v))
        .Var("savedAs", static o => o.savedAs, static (o, v) => o.savedAs = v)
        .Var("multiLine", static o => o.multiLine, static (o, v) => o.multiLine = v)
        .Var("selectAllTextOnFocus", static o => o.selectAllTextOnFocus, static (o, v) => o.selectAllTextOnFocus = v)
        .Var("activeTextColor", static o => (Vector4)o.activeTextColor, static (o, v) => o.activeTextColor = v)
        .Var("caretColor", static o => (Vector4)o.caretColor, static (o, v) => o.caretColor = v)
        .Var("selectionColor", static o => (Vector4)o.selectionColor, static (o, v) => o.selectionColor = v)
        .Var("onSubmit", static o => o.onSubmit)
        .Var("onChange", static o => o.onChange)
        .Var("onValidate", static o => o.onValidate, static (o, v) => o.onValidate = v)
        .Delegate<UIInput.OnValidate>()
        .End();
}
