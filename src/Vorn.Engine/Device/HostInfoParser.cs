using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Vorn.Engine.Device;

/// <summary>Reads the Linux text files that describe the machine. Every parser takes the file's text.</summary>
/// <remarks>Thread: any (no state).</remarks>
public static class HostInfoParser
{
    private const int MaxSystemFileBytes = 1024 * 1024;

    /// <summary>Processor model, logical processor count and the highest "cpu MHz" seen.</summary>
    public static (string? Model, int Count, int MegaHertz) ParseCpuInfo(string cpuInfo)
    {
        ArgumentNullException.ThrowIfNull(cpuInfo);
        string? model = null;
        int count = 0;
        double mhz = 0;
        foreach (var (key, value) in Fields(cpuInfo, ':'))
        {
            switch (key)
            {
                case "processor":
                    count++;
                    break;
                case "model name":
                case "Hardware" when model == null:
                case "Processor" when model == null:
                    if (value.Length > 0)
                        model = value;
                    break;
                case "cpu MHz":
                    if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double m) && m > mhz)
                        mhz = m;
                    break;
            }
        }
        return (model, count, (int)Math.Round(mhz));
    }

    /// <summary>"MemTotal" in megabytes; 0 when absent or unreadable.</summary>
    public static int ParseMemTotalMegabytes(string memInfo)
    {
        ArgumentNullException.ThrowIfNull(memInfo);
        foreach (var (key, value) in Fields(memInfo, ':'))
        {
            if (key != "MemTotal")
                continue;
            string number = value.EndsWith(" kB", StringComparison.Ordinal) ? value[..^3].Trim() : value;
            if (long.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out long kb))
                return (int)Math.Min(int.MaxValue, kb / 1024);
            return 0;
        }
        return 0;
    }

    /// <summary>"NAME VERSION (kernel)" from os-release and the kernel release, or "Linux" alone.</summary>
    public static string DescribeOperatingSystem(string? osRelease, string? kernelRelease)
    {
        string? pretty = null;
        if (osRelease != null)
        {
            foreach (var (key, value) in Fields(osRelease, '='))
            {
                if (key == "PRETTY_NAME")
                    pretty = value.Trim('"', '\'');
            }
        }
        string kernel = kernelRelease?.Trim() ?? string.Empty;
        string name = string.IsNullOrEmpty(pretty) ? "Linux" : pretty;
        return kernel.Length > 0 ? $"{name} (Linux {kernel})" : name;
    }

    /// <summary>Battery level 0..1 (-1 without a battery) and its charging state.</summary>
    public static (float Level, BatteryStatus Status) ParseBattery(string? capacity, string? status)
    {
        int percent = ParseInt(capacity);
        float level = capacity == null || percent < 0 ? -1f : Math.Clamp(percent, 0, 100) / 100f;
        var state = status?.Trim() switch
        {
            "Charging" => BatteryStatus.Charging,
            "Discharging" => BatteryStatus.Discharging,
            "Not charging" => BatteryStatus.NotCharging,
            "Full" => BatteryStatus.Full,
            _ => BatteryStatus.Unknown,
        };
        return (level, state);
    }

    /// <summary>
    /// A stable device id: 40 lower-case hex digits of a keyed hash of the machine id (or of the host name
    /// when there is none). The machine id itself is never given out.
    /// </summary>
    public static string DeviceIdentifier(string? machineId, string hostName)
    {
        string source = string.IsNullOrWhiteSpace(machineId) ? "host:" + hostName : "machine:" + machineId.Trim();
        byte[] hash = HMACSHA256.HashData("vorn-device-id"u8, Encoding.UTF8.GetBytes(source));
        return Convert.ToHexStringLower(hash, 0, 20);
    }

    /// <summary>The leading integer of a one-value file, or -1.</summary>
    public static int ParseInt(string? text) =>
        int.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : -1;

    /// <summary>Reads a small system file, or null when it is missing, unreadable or too large.</summary>
    public static string? ReadFileOrNull(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var copy = new MemoryStream();
            Span<byte> chunk = stackalloc byte[16 * 1024];
            int read;
            while (copy.Length < MaxSystemFileBytes && (read = stream.Read(chunk)) > 0)
                copy.Write(chunk[..read]);
            return Encoding.UTF8.GetString(copy.GetBuffer(), 0, (int)Math.Min(copy.Length, MaxSystemFileBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
    }

    private static IEnumerable<(string Key, string Value)> Fields(string text, char separator)
    {
        foreach (var rawLine in text.Split('\n'))
        {
            int at = rawLine.IndexOf(separator);
            if (at <= 0)
                continue;
            yield return (rawLine[..at].Trim(), rawLine[(at + 1)..].Trim());
        }
    }
}
