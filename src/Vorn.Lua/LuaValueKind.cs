namespace Vorn.Lua;

/// <summary>Value types of the base script that C# values are pushed as.</summary>
internal enum LuaValueKind
{
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
}
