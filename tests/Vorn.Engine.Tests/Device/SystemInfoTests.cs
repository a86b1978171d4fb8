/*
 * Checks how SystemInfo.FromHost builds its record from Linux host files and how the
 * HostInfoParser helpers read single texts. FromHost takes a function from path to text, where
 * null means the file is missing, so the tests can pass a dictionary lookup instead of touching
 * the disk. The parser tests call the helpers directly with edge cases, and the last test reads
 * the real machine, so it asserts only what holds on any host.
 */
using Vorn.Engine.Device;

namespace Vorn.Engine.Tests.Device;

public class SystemInfoTests
{
    /// <summary>
    /// The two processor blocks give a count of 2, and their MHz values differ so that a test can
    /// tell the first block's 2112 is the one taken.
    /// </summary>
    private const string CpuInfo = """
        processor	: 0
        vendor_id	: GenuineIntel
        model name	: Intel(R) Core(TM) i7-8650U CPU @ 1.90GHz
        cpu MHz		: 2112.000

        processor	: 1
        model name	: Intel(R) Core(TM) i7-8650U CPU @ 1.90GHz
        cpu MHz		: 799.987

        """;

    /// <summary>
    /// It has neither a model name nor a cpu MHz line, so the name must come from Hardware and the
    /// frequency stays 0; BogoMIPS must not be taken for a clock rate.
    /// </summary>
    private const string ArmCpuInfo = """
        processor	: 0
        BogoMIPS	: 38.40
        processor	: 1
        Hardware	: Qualcomm Technologies, Inc SM8150
        """;

    private const string MemInfo = """
        MemTotal:       16314700 kB
        MemFree:         1203024 kB
        MemAvailable:    9043316 kB
        """;

    private const string OsRelease = """
        PRETTY_NAME="Debian GNU/Linux 13 (trixie)"
        NAME="Debian GNU/Linux"
        VERSION_ID="13"
        """;

    [Fact]
    public void Host_files_fill_the_record()
    {
        // A path that is not a key yields null from GetValueOrDefault, which FromHost sees as a
        // missing file.
        var files = new Dictionary<string, string>
        {
            ["/proc/cpuinfo"] = CpuInfo,
            ["/proc/meminfo"] = MemInfo,
            ["/etc/os-release"] = OsRelease,
            ["/proc/sys/kernel/osrelease"] = "6.12.48-amd64\n",
            ["/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq"] = "4200000\n",
            ["/sys/devices/virtual/dmi/id/product_name"] = "ThinkPad X1\n",
            ["/etc/hostname"] = "dino-box\n",
            ["/etc/machine-id"] = "0123456789abcdef0123456789abcdef\n",
            ["/sys/class/power_supply/BAT0/capacity"] = "57\n",
            ["/sys/class/power_supply/BAT0/status"] = "Discharging\n",
        };

        var info = SystemInfo.FromHost(p => files.GetValueOrDefault(p));

        Assert.Equal("Intel(R) Core(TM) i7-8650U CPU @ 1.90GHz", info.ProcessorType);
        Assert.Equal(2, info.ProcessorCount);
        // 4200000 kHz divided by 1000 gives 4200, and this maximum wins over the 2112 MHz listed
        // in the cpuinfo text.
        Assert.Equal(4200, info.ProcessorFrequency);
        // 16314700 kB divided by 1024 is 15932.3, and the fraction is dropped.
        Assert.Equal(15932, info.SystemMemorySize);
        // The string joins PRETTY_NAME, without its quotes, and the kernel release, without its
        // line end.
        Assert.Equal("Debian GNU/Linux 13 (trixie) (Linux 6.12.48-amd64)", info.OperatingSystem);
        Assert.Equal(OperatingSystemFamily.Linux, info.OperatingSystemFamily);
        Assert.Equal("ThinkPad X1", info.DeviceModel);
        Assert.Equal("dino-box", info.DeviceName);
        Assert.Equal(0.57f, info.BatteryLevel);
        Assert.Equal(BatteryStatus.Discharging, info.BatteryStatus);
        Assert.Equal(SystemInfo.NullDeviceName, info.GraphicsDeviceName);
        Assert.Equal(GraphicsDeviceType.Null, info.GraphicsDeviceType);
    }

    [Fact]
    public void Missing_files_fall_back_to_something_usable()
    {
        // With each lookup giving null, the values must come from the runtime environment or from
        // fixed defaults.
        var info = SystemInfo.FromHost(_ => null);

        Assert.Equal("Unknown", info.ProcessorType);
        Assert.Equal(Environment.ProcessorCount, info.ProcessorCount);
        Assert.Equal(0, info.ProcessorFrequency);
        Assert.True(info.SystemMemorySize > 0);
        Assert.Equal("Linux", info.OperatingSystem);
        Assert.Equal("PC", info.DeviceModel);
        Assert.Equal(Environment.MachineName, info.DeviceName);
        // -1 marks an unknown level, which keeps it apart from an empty battery at 0.
        Assert.Equal(-1f, info.BatteryLevel);
        Assert.Equal(40, info.DeviceUniqueIdentifier.Length);
    }

    [Fact]
    public void Cpu_info_without_model_name_uses_the_hardware_line_and_cpu_mhz()
    {
        var arm = HostInfoParser.ParseCpuInfo(ArmCpuInfo);
        var intel = HostInfoParser.ParseCpuInfo(CpuInfo);

        Assert.Equal(("Qualcomm Technologies, Inc SM8150", 2, 0), arm);
        Assert.Equal(2112, intel.MegaHertz);
    }

    /// <summary>
    /// 2048 kB gives 2 and 8388608 kB gives 8192, the latter from a second line without a line end.
    /// A value that is no number, or an empty text, gives 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:        2048 kB\n", 2)]
    [InlineData("MemFree: 1 kB\nMemTotal: 8388608 kB", 8192)]
    [InlineData("MemTotal: lots kB", 0)]
    [InlineData("", 0)]
    public void Mem_total_is_read_in_megabytes(string text, int expected)
    {
        Assert.Equal(expected, HostInfoParser.ParseMemTotalMegabytes(text));
    }

    [Fact]
    public void The_device_id_is_stable_hex_and_never_the_machine_id()
    {
        const string machineId = "0123456789abcdef0123456789abcdef";
        string id = HostInfoParser.DeviceIdentifier(machineId + "\n", "a");

        // The line end is trimmed before the id is derived, and the second argument has no effect
        // while a machine id is there, so "a" and "b" agree.
        Assert.Equal(id, HostInfoParser.DeviceIdentifier(machineId, "b"));
        Assert.Matches("^[0-9a-f]{40}$", id);
        Assert.DoesNotContain(machineId[..8], id);
        Assert.NotEqual(id, HostInfoParser.DeviceIdentifier("fedcba9876543210fedcba9876543210", "a"));
        // Without a machine id the second argument is what tells two devices apart.
        Assert.NotEqual(HostInfoParser.DeviceIdentifier(null, "x"), HostInfoParser.DeviceIdentifier(null, "y"));
    }

    /// <summary>
    /// The level is the percentage over 100, capped at 1, so 130 reads as 1. A missing or
    /// unreadable capacity gives -1, and an unknown status word gives Unknown instead of an error.
    /// </summary>
    [Theory]
    [InlineData("100", "Full", 1f, BatteryStatus.Full)]
    [InlineData("5\n", "Charging\n", 0.05f, BatteryStatus.Charging)]
    [InlineData("130", "Not charging", 1f, BatteryStatus.NotCharging)]
    [InlineData(null, null, -1f, BatteryStatus.Unknown)]
    [InlineData("x", "odd", -1f, BatteryStatus.Unknown)]
    public void Battery_files_are_read(string? capacity, string? status, float level, BatteryStatus expected)
    {
        Assert.Equal((level, expected), HostInfoParser.ParseBattery(capacity, status));
    }

    [Fact]
    public void Format_support_is_off_until_set()
    {
        var info = new SystemInfo();
        Assert.False(info.SupportsRenderTextureFormat("ARGB32"));

        info.SetRenderTextureFormatSupport("ARGB32", true);
        // Setting a format to false takes back an earlier true, and texture formats are set apart
        // from render texture formats.
        info.SetTextureFormatSupport("ASTC_4x4", true);
        info.SetTextureFormatSupport("ASTC_4x4", false);

        Assert.True(info.SupportsRenderTextureFormat("ARGB32"));
        Assert.False(info.SupportsRenderTextureFormat("ARGBHalf"));
        Assert.False(info.SupportsTextureFormat("ASTC_4x4"));
    }

    [Fact]
    public void Flag_values_print_as_names_joined_by_comma_and_blank()
    {
        var info = new SystemInfo { CopyTextureSupport = CopyTextureSupport.Basic | CopyTextureSupport.TextureToRT };

        Assert.Equal("Basic, TextureToRT", info.CopyTextureSupport.ToString());
        Assert.Equal("None", info.HdrDisplaySupportFlags.ToString());
    }

    [Fact]
    public void Reading_this_machine_does_not_fail()
    {
        var info = SystemInfo.FromHost();

        Assert.True(info.ProcessorCount > 0);
        Assert.True(info.SystemMemorySize > 0);
        Assert.Matches("^[0-9a-f]{40}$", info.DeviceUniqueIdentifier);
        // The file ends in a line break, so without the trim the search below could never match
        // and would prove nothing. Where the file is missing or blank, there is nothing to
        // compare.
        string? machineId = HostInfoParser.ReadFileOrNull("/etc/machine-id")?.Trim();
        if (!string.IsNullOrEmpty(machineId))
            Assert.DoesNotContain(machineId, info.DeviceUniqueIdentifier);
    }
}
