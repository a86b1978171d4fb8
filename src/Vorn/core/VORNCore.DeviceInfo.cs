/*
 * Describes the device and its screen as one JSON object, writes it to the engine log and keeps
 * the text for later readers. RecordDeviceInfo takes the system information and screen metrics
 * from the current context and passes them to BuildDeviceInfo, which reads nothing but its two
 * arguments for the values it reports. Texture format support is asked for by name, and
 * SupportsAll reduces a group of formats to one flag. Run calls the recording as its last step,
 * after the configuration, fonts and text direction are set.
 */
using System.Text.Json.Nodes;
using Vorn.Engine.Device;

namespace Vorn.Core;

public sealed partial class VORNCore
{
    /// <summary>
    /// The same line opens and closes the logged block, so the description can be found between two
    /// equal lines.
    /// </summary>
    private const string DeviceInfoBanner = "=============================== DEVICE INFO ===============================";

    /// <summary>
    /// Block sizes that must all be supported before the device is reported as supporting ASTC;
    /// adding a name here makes that flag stricter.
    /// </summary>
    private static readonly string[] s_astcFormats =
        ["ASTC_4x4", "ASTC_5x5", "ASTC_6x6", "ASTC_8x8", "ASTC_10x10", "ASTC_12x12"];

    /// <summary>Records the device description: logged between two banners and kept in <see cref="VORNUtils.DeviceInfo"/>.</summary>
    public void RecordDeviceInfo()
    {
        // The text is complete before the first banner is logged, so a failure while building it
        // leaves no half-open block in the log. ToJsonString without options writes compact JSON,
        // which keeps the description on a single line.
        string text = BuildDeviceInfo(CoreContext.Current.SystemInfo, CoreContext.Current.Screen).ToJsonString();
        Host.IEngineLog log = CoreContext.Current.EngineLog;
        log.Log(DeviceInfoBanner);
        log.Log(text);
        log.Log(DeviceInfoBanner);
        // Stored last, so if a log call throws, the previous description stays in place.
        VORNUtils.DeviceInfo = text;
    }

    /// <summary>
    /// Takes both sources as parameters instead of reading the context, so a description can be
    /// built from any pair of values without touching the log or VORNUtils.
    /// </summary>
    internal static JsonObject BuildDeviceInfo(SystemInfo s, Host.IScreenMetrics screen)
    {
        // Keys are literal strings, so renaming a C# property does not change the output. Enum
        // values are turned into text with ToString, so renaming an enum member does change it.
        // Numbers and flags stay JSON numbers and booleans, and a null string becomes a JSON null.
        // The indexer form means that a key entered twice would silently keep the later value. Two
        // values are derived: supportsAstc needs each listed block size, and supportsPvrtc needs
        // both the RGB and the RGBA format, so a device with only PVRTC_RGB4 reports false.
        return new JsonObject
        {
            ["batteryLevel"] = s.BatteryLevel,
            ["batteryStatus"] = s.BatteryStatus.ToString(),
            ["constantBufferOffsetAlignment"] = s.ConstantBufferOffsetAlignment,
            ["copyTextureSupport"] = s.CopyTextureSupport.ToString(),
            ["deviceModel"] = s.DeviceModel,
            ["deviceName"] = s.DeviceName,
            ["deviceType"] = s.DeviceType.ToString(),
            ["deviceUniqueIdentifier"] = s.DeviceUniqueIdentifier,
            ["graphicsDeviceID"] = s.GraphicsDeviceID,
            ["graphicsDeviceName"] = s.GraphicsDeviceName,
            ["graphicsDeviceType"] = s.GraphicsDeviceType.ToString(),
            ["graphicsDeviceVendor"] = s.GraphicsDeviceVendor,
            ["graphicsDeviceVendorID"] = s.GraphicsDeviceVendorID,
            ["graphicsDeviceVersion"] = s.GraphicsDeviceVersion,
            ["graphicsMemorySize"] = s.GraphicsMemorySize,
            ["graphicsMultiThreaded"] = s.GraphicsMultiThreaded,
            ["graphicsShaderLevel"] = s.GraphicsShaderLevel,
            ["graphicsUVStartsAtTop"] = s.GraphicsUVStartsAtTop,
            ["hasDynamicUniformArrayIndexingInFragmentShaders"] = s.HasDynamicUniformArrayIndexingInFragmentShaders,
            ["hasHiddenSurfaceRemovalOnGPU"] = s.HasHiddenSurfaceRemovalOnGPU,
            ["hasMipMaxLevel"] = s.HasMipMaxLevel,
            ["hdrDisplaySupportFlags"] = s.HdrDisplaySupportFlags.ToString(),
            ["maxComputeBufferInputsCompute"] = s.MaxComputeBufferInputsCompute,
            ["maxComputeBufferInputsDomain"] = s.MaxComputeBufferInputsDomain,
            ["maxComputeBufferInputsFragment"] = s.MaxComputeBufferInputsFragment,
            ["maxComputeBufferInputsGeometry"] = s.MaxComputeBufferInputsGeometry,
            ["maxComputeBufferInputsHull"] = s.MaxComputeBufferInputsHull,
            ["maxComputeBufferInputsVertex"] = s.MaxComputeBufferInputsVertex,
            ["maxComputeWorkGroupSize"] = s.MaxComputeWorkGroupSize,
            ["maxComputeWorkGroupSizeX"] = s.MaxComputeWorkGroupSizeX,
            ["maxComputeWorkGroupSizeY"] = s.MaxComputeWorkGroupSizeY,
            ["maxComputeWorkGroupSizeZ"] = s.MaxComputeWorkGroupSizeZ,
            ["maxCubemapSize"] = s.MaxCubemapSize,
            ["maxTextureSize"] = s.MaxTextureSize,
            ["npotSupport"] = s.NpotSupport.ToString(),
            ["operatingSystem"] = s.OperatingSystem,
            ["operatingSystemFamily"] = s.OperatingSystemFamily.ToString(),
            ["processorCount"] = s.ProcessorCount,
            ["processorFrequency"] = s.ProcessorFrequency,
            ["processorType"] = s.ProcessorType,
            ["renderingThreadingMode"] = s.RenderingThreadingMode.ToString(),
            ["supportedRandomWriteTargetCount"] = s.SupportedRandomWriteTargetCount,
            ["supportedRenderTargetCount"] = s.SupportedRenderTargetCount,
            ["supports2DArrayTextures"] = s.Supports2DArrayTextures,
            ["supports32bitsIndexBuffer"] = s.Supports32bitsIndexBuffer,
            ["supports3DRenderTextures"] = s.Supports3DRenderTextures,
            ["supports3DTextures"] = s.Supports3DTextures,
            ["supportsAccelerometer"] = s.SupportsAccelerometer,
            ["supportsAsyncCompute"] = s.SupportsAsyncCompute,
            ["supportsAsyncGPUReadback"] = s.SupportsAsyncGPUReadback,
            ["supportsAudio"] = s.SupportsAudio,
            ["supportsCompressed3DTextures"] = s.SupportsCompressed3DTextures,
            ["supportsComputeShaders"] = s.SupportsComputeShaders,
            ["supportsConservativeRaster"] = s.SupportsConservativeRaster,
            ["supportsCubemapArrayTextures"] = s.SupportsCubemapArrayTextures,
            ["supportsGeometryShaders"] = s.SupportsGeometryShaders,
            ["supportsGpuRecorder"] = s.SupportsGpuRecorder,
            ["supportsGraphicsFence"] = s.SupportsGraphicsFence,
            ["supportsGyroscope"] = s.SupportsGyroscope,
            ["supportsHardwareQuadTopology"] = s.SupportsHardwareQuadTopology,
            ["supportsInstancing"] = s.SupportsInstancing,
            ["supportsLocationService"] = s.SupportsLocationService,
            ["supportsMipStreaming"] = s.SupportsMipStreaming,
            ["supportsMotionVectors"] = s.SupportsMotionVectors,
            ["supportsMultisampleAutoResolve"] = s.SupportsMultisampleAutoResolve,
            ["supportsMultisampled2DArrayTextures"] = s.SupportsMultisampled2DArrayTextures,
            ["supportsMultisampledTextures"] = s.SupportsMultisampledTextures,
            ["supportsMultiview"] = s.SupportsMultiview,
            ["supportsRawShadowDepthSampling"] = s.SupportsRawShadowDepthSampling,
            ["supportsRayTracing"] = s.SupportsRayTracing,
            ["supportsRenderTargetArrayIndexFromVertexShader"] = s.SupportsRenderTargetArrayIndexFromVertexShader,
            ["supportsSeparatedRenderTargetsBlend"] = s.SupportsSeparatedRenderTargetsBlend,
            ["supportsSetConstantBuffer"] = s.SupportsSetConstantBuffer,
            ["supportsShadows"] = s.SupportsShadows,
            ["supportsSparseTextures"] = s.SupportsSparseTextures,
            ["supportsStoreAndResolveAction"] = s.SupportsStoreAndResolveAction,
            ["supportsTessellationShaders"] = s.SupportsTessellationShaders,
            ["supportsTextureWrapMirrorOnce"] = s.SupportsTextureWrapMirrorOnce,
            ["supportsVibration"] = s.SupportsVibration,
            ["systemMemorySize"] = s.SystemMemorySize,
            ["unsupportedIdentifier"] = "n/a",
            ["usesLoadStoreActions"] = s.UsesLoadStoreActions,
            ["usesReversedZBuffer"] = s.UsesReversedZBuffer,
            ["supportsAstc"] = SupportsAll(s, s_astcFormats),
            ["supportsPvrtc"] = s.SupportsTextureFormat("PVRTC_RGB4") && s.SupportsTextureFormat("PVRTC_RGBA4"),
            ["screenWidth"] = screen.Width,
            ["screenHeight"] = screen.Height,
            ["screenDpi"] = screen.Dpi,
        };
    }

    /// <summary>
    /// True when no format in the array is refused; an empty array therefore gives true.
    /// </summary>
    private static bool SupportsAll(SystemInfo s, string[] formats)
    {
        for (int i = 0; i < formats.Length; i++)
        {
            // The first refusal settles the answer. If ASTC_8x8 is the first one refused, the loop
            // ends at index 3 and the 10x10 and 12x12 formats are not queried.
            if (!s.SupportsTextureFormat(formats[i]))
            {
                return false;
            }
        }

        return true;
    }
}
