/*
 * Exposes GraphicsManager's setters to Lua. Register builds the library once, and each entry is a
 * static lambda that forwards its arguments unchanged, except where a script passes a table. Those
 * go through Layers or Names first, which copy the table into a plain array and dispose it before
 * GraphicsManager runs. Nothing is stored or caught here, so range checks, clamping and exceptions
 * such as the one for a missing pipeline asset come from GraphicsManager and the pipeline behind
 * it.
 */
using Vorn.Engine.Rendering;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Render;

/// <summary>
/// <see cref="GraphicsManager"/> as the static library "GraphicsManager". Layer and name lists come as
/// arrays or as script tables (their array part); a table entry that is not a whole number counts as no layer.
/// </summary>
public static class GraphicsManagerWrap
{
    /// <summary>
    /// Each function's name is written twice, for the library and for LuaFn.Of, so a rename must
    /// change both. List functions have two overloads, one for an array and one for a Lua table,
    /// and both end in the same GraphicsManager method. SetSupportsCameraTransparentTexture also
    /// needs two, because the C# default for scale does not carry over into a lambda: a script
    /// passing only type 2 gets scale 0 through the shorter one.
    /// </summary>
    public static void Register(LuaState state) => state.Library("GraphicsManager")
        .Function("SetPostProcessingEnable", LuaFn.Of("SetPostProcessingEnable", static (bool enable) => GraphicsManager.SetPostProcessingEnable(enable)))
        .Function("SetEnableEnhanceBloom", LuaFn.Of("SetEnableEnhanceBloom", static (bool enable) => GraphicsManager.SetEnableEnhanceBloom(enable)))
        .Function("SetBloomMaxIterationsNum", LuaFn.Of("SetBloomMaxIterationsNum", static (int num) => GraphicsManager.SetBloomMaxIterationsNum(num)))
        .Function("SetEnableDepthTexture", LuaFn.Of("SetEnableDepthTexture", static (bool enable) => GraphicsManager.SetEnableDepthTexture(enable)))
        .Function("SetEnableOpaqueTexture", LuaFn.Of("SetEnableOpaqueTexture", static (bool enable) => GraphicsManager.SetEnableOpaqueTexture(enable)))
        .Function("SetEnableHDR", LuaFn.Of("SetEnableHDR", static (bool enable) => GraphicsManager.SetEnableHDR(enable)))
        .Function("SetMsaaSampleCount", LuaFn.Of("SetMsaaSampleCount", static (int count) => GraphicsManager.SetMsaaSampleCount(count)))
        .Function("SetRenderScale", LuaFn.Of("SetRenderScale", static (float scale) => GraphicsManager.SetRenderScale(scale)))
        .Function("SetShadowResolution", LuaFn.Of("SetShadowResolution", static (int resolution) => GraphicsManager.SetShadowResolution(resolution)))
        .Function("SetEnableMainLightShadow", LuaFn.Of("SetEnableMainLightShadow", static (bool enable) => GraphicsManager.SetEnableMainLightShadow(enable)))
        .Function("SetMaxAdditionalLightsCount", LuaFn.Of("SetMaxAdditionalLightsCount", static (int count) => GraphicsManager.SetMaxAdditionalLightsCount(count)))
        .Function("SetEnableAdditionalLightsShadow", LuaFn.Of("SetEnableAdditionalLightsShadow", static (bool enable) => GraphicsManager.SetEnableAdditionalLightsShadow(enable)))
        .Function("SetShadowDistance", LuaFn.Of("SetShadowDistance", static (float distance) => GraphicsManager.SetShadowDistance(distance)))
        .Function("SetEnableScreenSpaceShadow", LuaFn.Of("SetEnableScreenSpaceShadow", static (bool enable) => GraphicsManager.SetEnableScreenSpaceShadow(enable)))
        .Function("SetLayerMask", LuaFn.Of("SetLayerMask", static (int type, int layer) => GraphicsManager.SetLayerMask(type, layer)))
        .Overloads("AddLayerMasks",
            LuaFn.Of("AddLayerMasks", static (int type, int[]? layers) => GraphicsManager.AddLayerMasks(type, layers)),
            LuaFn.Of("AddLayerMasks", static (int type, LuaTable? layers) => GraphicsManager.AddLayerMasks(type, Layers(layers))))
        .Overloads("RemoveLayerMasks",
            LuaFn.Of("RemoveLayerMasks", static (int type, int[]? layers) => GraphicsManager.RemoveLayerMasks(type, layers)),
            LuaFn.Of("RemoveLayerMasks", static (int type, LuaTable? layers) => GraphicsManager.RemoveLayerMasks(type, Layers(layers))))
        .Function("SetTransparentReceiveShadow", LuaFn.Of("SetTransparentReceiveShadow", static (bool enable) => GraphicsManager.SetTransparentReceiveShadow(enable)))
        .Overloads("SetFeaturesEnable",
            LuaFn.Of("SetFeaturesEnable", static (string[]? names, bool enable) => GraphicsManager.SetFeaturesEnable(names, enable)),
            LuaFn.Of("SetFeaturesEnable", static (LuaTable? names, bool enable) => GraphicsManager.SetFeaturesEnable(Names(names), enable)))
        .Overloads("AddFeatureLayerMasks",
            LuaFn.Of("AddFeatureLayerMasks", static (string? name, int[]? layers) => GraphicsManager.AddFeatureLayerMasks(name, layers)),
            LuaFn.Of("AddFeatureLayerMasks", static (string? name, LuaTable? layers) => GraphicsManager.AddFeatureLayerMasks(name, Layers(layers))))
        .Overloads("RemoveFeatureLayerMasks",
            LuaFn.Of("RemoveFeatureLayerMasks", static (string? name, int[]? layers) => GraphicsManager.RemoveFeatureLayerMasks(name, layers)),
            LuaFn.Of("RemoveFeatureLayerMasks", static (string? name, LuaTable? layers) => GraphicsManager.RemoveFeatureLayerMasks(name, Layers(layers))))
        .Function("SetColorGradingMode", LuaFn.Of("SetColorGradingMode", static (int mode) => GraphicsManager.SetColorGradingMode(mode)))
        .Function("SetColorGradingLutSize", LuaFn.Of("SetColorGradingLutSize", static (int size) => GraphicsManager.SetColorGradingLutSize(size)))
        .Function("SetTAAEnable", LuaFn.Of("SetTAAEnable", static (bool enable) => GraphicsManager.SetTAAEnable(enable)))
        .Overloads("SetSupportsCameraTransparentTexture",
            LuaFn.Of("SetSupportsCameraTransparentTexture", static (int type) => GraphicsManager.SetSupportsCameraTransparentTexture(type)),
            LuaFn.Of("SetSupportsCameraTransparentTexture", static (int type, int scale) => GraphicsManager.SetSupportsCameraTransparentTexture(type, scale)))
        .Function("SetCameraRenderer", LuaFn.Of("SetCameraRenderer", static (Camera camera, int rendererIndex) => GraphicsManager.SetCameraRenderer(camera, rendererIndex)))
        .End();

    /// <summary>The array part of a table as layer numbers; an entry that is not a whole number becomes -1 (skipped).</summary>
    internal static int[]? Layers(LuaTable? table)
    {
        // Null is passed on rather than turned into an empty array. The layer mask functions then
        // change nothing, while the feature ones still refresh the feature they find.
        if (table is null)
        {
            return null;
        }

        // This method takes over the table and disposes it on leaving, also when a read throws, so
        // a caller must not use it afterwards.
        using (table)
        {
            int n = table.Length;
            var layers = new int[n];
            for (int i = 0; i < n; i++)
            {
                // Lua arrays start at 1, hence i + 1. Whole numbers are accepted in either numeric
                // form: 5 and 5.0 both give 5, while 5.5, NaN, a string or a missing entry gives
                // -1. The range tests come before the casts, so 4294967296 becomes -1 instead of
                // wrapping round to layer 0. The -1 works as a skip mark because GraphicsManager
                // only acts on 0 to 31.
                layers[i] = table.RawGet<object>(i + 1) switch
                {
                    long v when v is >= int.MinValue and <= int.MaxValue => (int)v,
                    double d when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue => (int)d,
                    _ => -1,
                };
            }

            return layers;
        }
    }

    /// <summary>
    /// Reads the array part of a table as feature names, and disposes the table as Layers does. A
    /// null table gives null, on which SetFeaturesEnable returns without touching a feature.
    /// </summary>
    private static string?[]? Names(LuaTable? table)
    {
        if (table is null)
        {
            return null;
        }

        using (table)
        {
            int n = table.Length;
            var names = new string?[n];
            for (int i = 0; i < n; i++)
            {
                // An entry that is not a string becomes null and is not converted, so the number
                // 12 does not turn into the name "12". The slot is kept, so the array is as long
                // as the table.
                names[i] = table.RawGet<object>(i + 1) as string;
            }

            return names;
        }
    }
}
