using static Vorn.Lua.Native.LuaApi;

namespace Vorn.Lua.Binding;

/// <summary>Several signatures under one name: chosen by count, then by type in the listed order.</summary>
public sealed class LuaOverloads : LuaCallback
{
    private readonly LuaSignature[] _signatures;
    private readonly string _failure;

    /// <param name="fullName">Class and method, as in "AudioManager.PlayBGM"; constructors end in ".New".</param>
    public LuaOverloads(string fullName, params LuaSignature[] signatures)
        : base(fullName)
    {
        _signatures = signatures;
        foreach (LuaSignature signature in signatures)
        {
            signature.ChecksCount = false;
        }

        _failure = fullName.EndsWith(".New", StringComparison.Ordinal)
            ? "invalid arguments to ctor method: " + fullName
            : "invalid arguments to method: " + fullName;
    }

    /// <summary>The signatures in the order they are tried.</summary>
    public IReadOnlyList<LuaSignature> Signatures => _signatures;

    public override int Invoke(LuaState state, IntPtr l)
    {
        int n = lua_gettop(l);
        foreach (LuaSignature signature in _signatures)
        {
            if (signature.Arity == n && signature.Fits(state, l))
            {
                return signature.Invoke(state, l);
            }
        }

        throw new LuaScriptException(_failure);
    }
}
