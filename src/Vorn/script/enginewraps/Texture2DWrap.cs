/*
 * Exposes Texture2D to Lua as a subclass of Texture, with construction, pixel access, upload and
 * resizing.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Script.EngineWraps;

/// <summary>The engine's 2D texture. Colours cross as Vector4 (x r, y g, z b, w a).</summary>
public static class Texture2DWrap
{
    /// <summary>
    /// New takes either two or four arguments; there is no form with a format but no mip flag.
    /// ReadPixels receives its rectangle as a Vector4 whose X, Y, Z and W go to RectInt in that
    /// order. The int casts cut off fractions toward zero, so (10.9, 0, 64.5, 32) becomes (10, 0,
    /// 64, 32). Apply picks its overload by how many flags the script passes.
    /// </summary>
    public static void Register(LuaState state) => state.Class<Texture2D>(typeof(Texture))
        .New(
            LuaFn.Of("New", static (int w, int h) => new Texture2D(w, h)),
            LuaFn.Of("New", static (int w, int h, TextureFormat format, bool mipChain) => new Texture2D(w, h, format, mipChain)))
        .Method("GetPixel", LuaFn.Of("GetPixel", static (Texture2D o, int x, int y) => (Vector4)o.GetPixel(x, y)))
        .Method("SetPixel", LuaFn.Of("SetPixel", static (Texture2D o, int x, int y, Vector4 c) => o.SetPixel(x, y, c)))
        .Method("GetPixelBilinear", LuaFn.Of("GetPixelBilinear", static (Texture2D o, float u, float v) => (Vector4)o.GetPixelBilinear(u, v)))
        .Overloads("Apply",
            LuaFn.Of("Apply", static (Texture2D o) => o.Apply()),
            LuaFn.Of("Apply", static (Texture2D o, bool mips) => o.Apply(mips)),
            LuaFn.Of("Apply", static (Texture2D o, bool mips, bool release) => o.Apply(mips, release)))
        .Method("Reinitialize", LuaFn.Of("Reinitialize", static (Texture2D o, int w, int h) => o.Reinitialize(w, h)))
        .Method("ReadPixels", LuaFn.Of("ReadPixels", static (Texture2D o, Vector4 rect, int x, int y) =>
            o.ReadPixels(new RectInt((int)rect.X, (int)rect.Y, (int)rect.Z, (int)rect.W), x, y)))
        .Equality()
        .Text()
        .Var("format", static o => o.Format)
        .Var("isReadable", static o => o.IsReadable)
        .End();
}
