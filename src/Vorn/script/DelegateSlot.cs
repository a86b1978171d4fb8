using Vorn.Lua.Delegates;

namespace Vorn.Script;

/// <summary>
/// One numbered place of the delegate table: the type's script name, and its row once the type exists.
/// A place without a row belongs to a class that is not built yet; its constructor is not registered.
/// </summary>
public sealed record DelegateSlot(int Number, string ScriptName, LuaDelegateRow? Row)
{
    public bool IsPending => Row is null;
}
