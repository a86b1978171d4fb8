/*
 * Makes MiniMapFog usable from Lua scripts as a Behaviour class. Register builds the binding in
 * one chain closed by End; the methods forward to the fog object, and property writes go through
 * its setters, so their clamping also holds for script values. Two kinds of value are converted on
 * the way: the densities cross as Vector2 through the Pair overloads, and the unlock table becomes
 * a jagged int array in Grid before CreateFogTextureByPoints reads it. The class keeps no state.
 */
using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Render;

public static class MiniMapFogWrap
{
    public static void Register(LuaState state) => state.Class<MiniMapFog>(typeof(Behaviour))
        .Method("ResetMapFog", LuaFn.Of("ResetMapFog", static (MiniMapFog o) => o.ResetMapFog()))
        .Method("EliminateFogPoint", LuaFn.Of("EliminateFogPoint", static (MiniMapFog o, Vector2 realPosition) => o.EliminateFogPoint(realPosition)))
        .Method("EliminateFogArea", LuaFn.Of("EliminateFogArea", static (MiniMapFog o, int index, float alpha) => o.EliminateFogArea(index, alpha)))
        .Method("ApplyFog", LuaFn.Of("ApplyFog", static (MiniMapFog o) => o.ApplyFog()))
        .Method("CreateFogTextureByPoints", LuaFn.Of("CreateFogTextureByPoints", static (MiniMapFog o, LuaTable? pointsData) =>
            o.CreateFogTextureByPoints(Grid(pointsData))))
        .Equality()
        .Text()
        .Var("DownSampleNum", static o => o.DownSampleNum, static (o, v) => o.DownSampleNum = v)
        .Var("BlurSpreadSize", static o => o.BlurSpreadSize, static (o, v) => o.BlurSpreadSize = v)
        .Var("BlurIterations", static o => o.BlurIterations, static (o, v) => o.BlurIterations = v)
        .Var("FogReduceMultiple", static o => o.FogReduceMultiple, static (o, v) => o.FogReduceMultiple = v)
        .Var("IsInMove", static o => o.IsInMove, static (o, v) => o.IsInMove = v)
        .Var("fogImage", static o => o.fogImage, static (o, v) => o.fogImage = v)
        .Var("fogDensity", static o => Pair(o.fogDensity), static (o, v) => o.fogDensity = Pair(v))
        .Var("fogUnlockDensity", static o => Pair(o.fogUnlockDensity), static (o, v) => o.fogUnlockDensity = Pair(v))
        .Var("canDynaClear", static o => o.canDynaClear, static (o, v) => o.canDynaClear = v)
        .Var("noiseTexture", static o => o.noiseTexture, static (o, v) => o.noiseTexture = v)
        .Var("noiseScale", static o => o.noiseScale, static (o, v) => o.noiseScale = v)
        .Var("noiseTiling", static o => o.noiseTiling, static (o, v) => o.noiseTiling = v)
        .Var("timeScale", static o => o.timeScale, static (o, v) => o.timeScale = v)
        .Var("fogColor", static o => o.fogColor, static (o, v) => o.fogColor = v)
        .Var("cloudTexture", static o => o.cloudTexture, static (o, v) => o.cloudTexture = v)
        .Var("cloudTiling", static o => o.cloudTiling, static (o, v) => o.cloudTiling = v)
        .Var("cloudSpeed", static o => o.cloudSpeed, static (o, v) => o.cloudSpeed = v)
        .Var("visibility", static o => o.visibility, static (o, v) => o.visibility = v)
        .Var("fogAlphaFade", static o => o.fogAlphaFade, static (o, v) => o.fogAlphaFade = v)
        .Var("fogAlpha", static o => o.fogAlpha, static (o, v) => o.fogAlpha = v)
        .Var("detectObject", static o => o.detectObject, static (o, v) => o.detectObject = v)
        .Var("beEliminatedShapeRadius", static o => o.beEliminatedShapeRadius, static (o, v) => o.beEliminatedShapeRadius = v)
        .End();

    private static Vector2 Pair(Vector2Int v) => new(v.X, v.Y);

    /// <summary>
    /// The cast truncates toward zero, so 2.9 gives 2 and 0.5 gives 0, which the density setters
    /// then raise to 1. NaN and the infinities have no integer value and become 1 on their axis,
    /// the smallest size those setters keep.
    /// </summary>
    private static Vector2Int Pair(Vector2 v) =>
        new(float.IsFinite(v.X) ? (int)Math.Clamp(v.X, int.MinValue, int.MaxValue) : 1, float.IsFinite(v.Y) ? (int)Math.Clamp(v.Y, int.MinValue, int.MaxValue) : 1);

    /// <summary>A script's grid: a table of rows (1-based), each a table of cell values; holes and non-numbers read as fog.</summary>
    private static int[]?[]? Grid(LuaTable? table)
    {
        // Null passes through, and CreateFogTextureByPoints then returns without touching the
        // mask; an empty table instead gives an empty grid, which still rebuilds the mask, as fog
        // throughout.
        if (table is null)
        {
            return null;
        }

        int n = table.Length;
        var grid = new int[]?[n];
        for (int i = 0; i < n; i++)
        {
            // Lua row 1 lands in grid[0]. A missing row leaves a null entry instead of shifting
            // the later rows, because the index is the cell's x.
            if (table.RawGet<LuaTable>(i + 1) is not { } row)
            {
                continue;
            }

            // Each row is a LuaTable of its own, disposed once its cells are copied.
            using (row)
            {
                var cells = new int[row.Length];
                for (int j = 0; j < cells.Length; j++)
                {
                    // A number counts whether it arrives as long or as double, so 1 and 1.0 both
                    // unlock the cell; 2, 0.5, true or the text "1" give 0.
                    cells[j] = row.RawGet<object>(j + 1) switch
                    {
                        long l => l == 1 ? 1 : 0,
                        double d => d == 1 ? 1 : 0,
                        _ => 0,
                    };
                }

                grid[i] = cells;
            }
        }

        return grid;
    }
}
