using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Core;

/// <summary>The capture library; the rectangle crosses as a Vector4 (x, y, width, height), the cameras as a script array.</summary>
public static class CaptureUtilsWrap
{
    public static void Register(LuaState state) => state.Library("CaptureUtils")
        .Function("CaptureJPG", LuaFn.Of("CaptureJPG", static (Vector4 rect, LuaTable? cams, int bufferDepth, string name, Action<string, byte[]?>? callback) =>
            CaptureUtils.CaptureJPG(ToRect(rect), Cameras(cams), bufferDepth, name, callback)))
        .Function("CapturePNG", LuaFn.Of("CapturePNG", static (Vector4 rect, LuaTable? cams, int bufferDepth, string name, Action<string, byte[]?>? callback) =>
            CaptureUtils.CapturePNG(ToRect(rect), Cameras(cams), bufferDepth, name, callback)))
        .End();

    private static Rect ToRect(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>The array part of the table; entries that are no camera are skipped at the capture.</summary>
    private static Camera?[] Cameras(LuaTable? table)
    {
        ArgumentNullException.ThrowIfNull(table, "cams");
        using (table)
        {
            var cameras = new Camera?[table.Length];
            for (int i = 0; i < cameras.Length; i++)
            {
                cameras[i] = table.RawGet<object>(i + 1) as Camera;
            }

            return cameras;
        }
    }
}
