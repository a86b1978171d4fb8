/*
 * Holds a mutable description of the machine and its graphics, mostly as plain properties whose
 * defaults describe a desktop with no drawing device. FromHost builds an instance by reading
 * system files through a replaceable delegate, handing their text to HostInfoParser and falling
 * back to runtime values or fixed text. The graphics properties keep their defaults there, apart
 * from image effects and three render-target formats. Format support lives in two name sets that
 * share one lock, and the setters and queries for both go through it. The properties have no lock,
 * so they rely on being set during start-up before other threads read them.
 */
namespace Vorn.Engine.Device;

/// <summary>
/// What the device and its graphics offer. <see cref="FromHost"/> reads the machine; the backend sets the
/// graphics values once a window exists (until then they describe a null device); tests set anything.
/// </summary>
/// <remarks>Thread: read from any thread; set on the main thread during start-up.</remarks>
public sealed class SystemInfo
{
    /// <summary>Graphics name reported while no device draws.</summary>
    public const string NullDeviceName = "Null Device";

    /// <summary>
    /// Guards both format sets, because a HashSet must not be read while another thread changes it.
    /// </summary>
    private readonly object _formatLock = new();
    /// <summary>
    /// Names compare ordinally, so "rgba32" does not match "RGBA32". The set starts empty, and
    /// FromHost adds nothing to it, so every texture format is unsupported until
    /// SetTextureFormatSupport is called.
    /// </summary>
    private readonly HashSet<string> _textureFormats = new(StringComparer.Ordinal);
    private readonly HashSet<string> _renderTextureFormats = new(StringComparer.Ordinal);

    // Battery
    public float BatteryLevel { get; set; } = -1f;
    public BatteryStatus BatteryStatus { get; set; }

    // Device
    public string DeviceModel { get; set; } = "PC";
    public string DeviceName { get; set; } = "localhost";
    public DeviceType DeviceType { get; set; } = DeviceType.Desktop;
    /// <summary>A stable id of this machine that never reveals the machine's own id.</summary>
    public string DeviceUniqueIdentifier { get; set; } = string.Empty;
    public string OperatingSystem { get; set; } = "Linux";
    public OperatingSystemFamily OperatingSystemFamily { get; set; } = OperatingSystemFamily.Linux;
    public int ProcessorCount { get; set; } = 1;
    /// <summary>Processor frequency in MHz, 0 when unknown.</summary>
    public int ProcessorFrequency { get; set; }
    public string ProcessorType { get; set; } = "Unknown";
    /// <summary>Installed memory in megabytes.</summary>
    public int SystemMemorySize { get; set; }
    public bool SupportsAccelerometer { get; set; }
    public bool SupportsGyroscope { get; set; }
    public bool SupportsLocationService { get; set; }
    public bool SupportsVibration { get; set; }
    public bool SupportsAudio { get; set; }

    // Graphics device
    public int GraphicsDeviceID { get; set; }
    public string GraphicsDeviceName { get; set; } = NullDeviceName;
    /// <summary>
    /// Null pairs with NullDeviceName above; set both together when a real device appears, so that
    /// the type and the name agree.
    /// </summary>
    public GraphicsDeviceType GraphicsDeviceType { get; set; } = GraphicsDeviceType.Null;
    public string GraphicsDeviceVendor { get; set; } = string.Empty;
    public int GraphicsDeviceVendorID { get; set; }
    public string GraphicsDeviceVersion { get; set; } = "NULL 1.0 [1.0]";
    /// <summary>Graphics memory in megabytes.</summary>
    public int GraphicsMemorySize { get; set; }
    public bool GraphicsMultiThreaded { get; set; }
    /// <summary>Shader model times ten (30 for 3.0); 0 without a device.</summary>
    public int GraphicsShaderLevel { get; set; }
    public bool GraphicsUVStartsAtTop { get; set; }
    public RenderingThreadingMode RenderingThreadingMode { get; set; } = RenderingThreadingMode.Direct;

    // Graphics capabilities
    public int ConstantBufferOffsetAlignment { get; set; }
    /// <summary>
    /// Capabilities without an initializer start at zero, false or the enum's zero value, so a new
    /// instance claims none of them. A limit of 0 such as MaxTextureSize therefore means that
    /// nothing has been reported yet.
    /// </summary>
    public CopyTextureSupport CopyTextureSupport { get; set; }
    public bool HasDynamicUniformArrayIndexingInFragmentShaders { get; set; }
    public bool HasHiddenSurfaceRemovalOnGPU { get; set; }
    public bool HasMipMaxLevel { get; set; }
    public HdrDisplaySupportFlags HdrDisplaySupportFlags { get; set; }
    public int MaxComputeBufferInputsCompute { get; set; }
    public int MaxComputeBufferInputsDomain { get; set; }
    public int MaxComputeBufferInputsFragment { get; set; }
    public int MaxComputeBufferInputsGeometry { get; set; }
    public int MaxComputeBufferInputsHull { get; set; }
    public int MaxComputeBufferInputsVertex { get; set; }
    public int MaxComputeWorkGroupSize { get; set; }
    public int MaxComputeWorkGroupSizeX { get; set; }
    public int MaxComputeWorkGroupSizeY { get; set; }
    public int MaxComputeWorkGroupSizeZ { get; set; }
    public int MaxCubemapSize { get; set; }
    public int MaxTextureSize { get; set; }
    public NpotSupport NpotSupport { get; set; }
    public int SupportedRandomWriteTargetCount { get; set; }
    public int SupportedRenderTargetCount { get; set; }
    public bool Supports2DArrayTextures { get; set; }
    public bool Supports32bitsIndexBuffer { get; set; }
    public bool Supports3DRenderTextures { get; set; }
    public bool Supports3DTextures { get; set; }
    public bool SupportsAsyncCompute { get; set; }
    public bool SupportsAsyncGPUReadback { get; set; }
    public bool SupportsCompressed3DTextures { get; set; }
    public bool SupportsComputeShaders { get; set; }
    public bool SupportsConservativeRaster { get; set; }
    public bool SupportsCubemapArrayTextures { get; set; }
    public bool SupportsGeometryShaders { get; set; }
    public bool SupportsGpuRecorder { get; set; }
    public bool SupportsGraphicsFence { get; set; }
    public bool SupportsHardwareQuadTopology { get; set; }
    public bool SupportsImageEffects { get; set; }
    public bool SupportsInstancing { get; set; }
    public bool SupportsMipStreaming { get; set; }
    public bool SupportsMotionVectors { get; set; }
    public bool SupportsMultisampleAutoResolve { get; set; }
    public bool SupportsMultisampled2DArrayTextures { get; set; }
    /// <summary>Multisampled texture support as a count (0 none, 1 supported).</summary>
    public int SupportsMultisampledTextures { get; set; }
    public bool SupportsMultiview { get; set; }
    public bool SupportsRawShadowDepthSampling { get; set; }
    public bool SupportsRayTracing { get; set; }
    public bool SupportsRenderTargetArrayIndexFromVertexShader { get; set; }
    public bool SupportsSeparatedRenderTargetsBlend { get; set; }
    public bool SupportsSetConstantBuffer { get; set; }
    public bool SupportsShadows { get; set; }
    public bool SupportsSparseTextures { get; set; }
    public bool SupportsStoreAndResolveAction { get; set; }
    public bool SupportsTessellationShaders { get; set; }
    /// <summary>Mirror-once wrapping as a count (0 none, 1 supported).</summary>
    public int SupportsTextureWrapMirrorOnce { get; set; }
    public bool UsesLoadStoreActions { get; set; }
    public bool UsesReversedZBuffer { get; set; }

    /// <summary>Reads the machine this runs on, with fallbacks for anything unreadable.</summary>
    /// <param name="readFile">Reads a system file; null when it cannot be read. Real files when null.</param>
    public static SystemInfo FromHost(Func<string, string?>? readFile = null)
    {
        // Every file read below goes through this delegate, so a test can supply the text. The
        // fallbacks to Environment and GC still query the running process, so a test that returns
        // null for a file can see values of the real machine.
        readFile ??= HostInfoParser.ReadFileOrNull;
        // the desktop's GL 3.3 draws image effects and into these targets
        var info = new SystemInfo { SupportsImageEffects = true };
        info.SetRenderTextureFormatSupport("ARGB32", true);
        info.SetRenderTextureFormatSupport("ARGBHalf", true);
        info.SetRenderTextureFormatSupport("RGB565", true);

        // An unreadable file becomes empty text for the parser, and the checks below then replace
        // a missing model or a count that is not positive.
        string? cpuInfo = readFile("/proc/cpuinfo");
        var cpu = HostInfoParser.ParseCpuInfo(cpuInfo ?? string.Empty);
        info.ProcessorType = cpu.Model ?? "Unknown";
        info.ProcessorCount = cpu.Count > 0 ? cpu.Count : Environment.ProcessorCount;
        // This file gives kilohertz: 3600000 becomes 3600 MHz, and the integer division drops any
        // remainder. When no positive number is read, the frequency parsed from the processor text
        // is used instead.
        int maxKHz = HostInfoParser.ParseInt(readFile("/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq"));
        info.ProcessorFrequency = maxKHz > 0 ? maxKHz / 1000 : cpu.MegaHertz;

        info.SystemMemorySize = HostInfoParser.ParseMemTotalMegabytes(readFile("/proc/meminfo") ?? string.Empty);
        // Without a usable total from the memory file, the runtime's figure for memory available
        // to the garbage collector stands in. It is in bytes, so 8589934592 becomes 8192
        // megabytes. Under a container memory limit it can be lower than the installed memory.
        if (info.SystemMemorySize <= 0)
            info.SystemMemorySize = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

        info.OperatingSystem = HostInfoParser.DescribeOperatingSystem(readFile("/etc/os-release"), readFile("/proc/sys/kernel/osrelease"));
        // Trimming removes the line break that ends such files, and turns a blank file into empty
        // text so that the fallback below applies to it as well as to an unreadable one.
        string? product = readFile("/sys/devices/virtual/dmi/id/product_name")?.Trim();
        info.DeviceModel = string.IsNullOrEmpty(product) ? "PC" : product;
        string? host = readFile("/etc/hostname")?.Trim();
        info.DeviceName = string.IsNullOrEmpty(host) ? Environment.MachineName : host;

        // The second path is read only when the first returns null; empty text from the first is
        // passed on as it is.
        string? machineId = readFile("/etc/machine-id") ?? readFile("/var/lib/dbus/machine-id");
        // DeviceName is an input here, so it must be assigned before this call.
        info.DeviceUniqueIdentifier = HostInfoParser.DeviceIdentifier(machineId, info.DeviceName);

        // Only the battery entry named BAT0 is consulted. The parser receives null for either file
        // that cannot be read, and its result replaces the initial level of -1.
        var battery = HostInfoParser.ParseBattery(readFile("/sys/class/power_supply/BAT0/capacity"), readFile("/sys/class/power_supply/BAT0/status"));
        info.BatteryLevel = battery.Level;
        info.BatteryStatus = battery.Status;
        return info;
    }

    /// <summary>Whether a texture format (by its name, "ASTC_4x4", "PVRTC_RGB4", "RGBA32") can be sampled.</summary>
    public bool SupportsTextureFormat(string format)
    {
        ArgumentNullException.ThrowIfNull(format);
        // The lock lets any thread query while SetSupport may be changing the set. An unknown name
        // gives false, not an exception.
        lock (_formatLock) return _textureFormats.Contains(format);
    }

    /// <summary>Whether a render-target format (by name, "ARGB32", "ARGBHalf", "RGB565") can be drawn into.</summary>
    public bool SupportsRenderTextureFormat(string format)
    {
        ArgumentNullException.ThrowIfNull(format);
        lock (_formatLock) return _renderTextureFormats.Contains(format);
    }

    public void SetTextureFormatSupport(string format, bool supported) => SetSupport(_textureFormats, format, supported);

    public void SetRenderTextureFormatSupport(string format, bool supported) => SetSupport(_renderTextureFormats, format, supported);

    /// <summary>
    /// Serves both sets, chosen by the caller. Repeating a call changes nothing, since adding a
    /// present name or removing an absent one has no effect on a HashSet.
    /// </summary>
    private void SetSupport(HashSet<string> set, string format, bool supported)
    {
        // Checked before the lock is taken, so a null name throws without touching the set.
        ArgumentNullException.ThrowIfNull(format);
        lock (_formatLock)
        {
            if (supported)
                set.Add(format);
            else
                set.Remove(format);
        }
    }
}
