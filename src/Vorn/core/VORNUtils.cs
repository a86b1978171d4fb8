using System.Globalization;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Vorn.Engine.Files;

namespace Vorn.Core;

/// <summary>General utilities: version bookkeeping, digests, device numbers, device queries, escaping and clocks.</summary>
/// <remarks>
/// Thread: main only, except <see cref="CalcMD5(byte[])"/>, <see cref="CalcMD5(string)"/>,
/// <see cref="CalcMD5InThread"/> and <see cref="EscapeDataString"/>, which any thread may call.
/// State lives in <see cref="CoreContext.Current"/>.
/// </remarks>
public static partial class VORNUtils
{
    public const int MaxInt = int.MaxValue;

    private const long EpochTicks = 621355968000000000;

    private static VersionBook Book => CoreContext.Current.Versions;

    private static DeviceNumbers Device => CoreContext.Current.Device;

    /// <summary>The device-information JSON text of the core's start-up; none before it.</summary>
    public static string? DeviceInfo
    {
        get => Book.DeviceInfo;
        set => Book.DeviceInfo = value;
    }

    /// <summary>Byte i as two upper-case hexadecimal digits. Reading gives a copy; a new table needs 256 texts.</summary>
    public static string[] hexStringTable
    {
        get => Book.HexStringTable;
        set => Book.HexStringTable = value;
    }

    public static void SetCurrentVersion(string version) => Book.SetCurrentVersion(version);

    public static void AddVersionInfo(string path, string md5, string res, int type, int size) =>
        Book.AddVersionInfo(path, md5, res, type, size);

    public static void AddLocalResMd5(string path, string md5) => Book.AddLocalResMd5(path, md5);

    public static VersionInfo? GetVersionInfo(string path) => Book.GetVersionInfo(path);

    public static bool CheckResNeedDownload(string path) => Book.CheckResNeedDownload(path, out _, false);

    public static bool CheckResNeedDownload(string path, out VersionInfo? versionInfo, bool includeInPackage = false) =>
        Book.CheckResNeedDownload(path, out versionInfo, includeInPackage);

    /// <summary>-1, 0 or 1 comparing dotted version texts part by part as integers.</summary>
    public static int CompVersion(string versionA, string versionB)
    {
        string[] a = versionA.Split('.');
        string[] b = versionB.Split('.');
        int common = Math.Min(a.Length, b.Length);
        for (int i = 0; i < common; i++)
        {
            int x = PartValue(a[i]);
            int y = PartValue(b[i]);
            if (x < y)
            {
                return -1;
            }

            if (x > y)
            {
                return 1;
            }
        }

        return a.Length == b.Length ? 0 : a.Length > b.Length ? 1 : -1;
    }

    /// <summary>Lower-case MD5 of the bytes.</summary>
    public static string CalcMD5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>Lower-case MD5 of a file's content; file errors reach the caller.</summary>
    public static string CalcMD5(string path)
    {
        using FileStream fs = OpenForDigest(path);
        return Convert.ToHexStringLower(MD5.HashData(fs));
    }

    /// <summary>Upper-case MD5 of a file's content; only building the text holds <paramref name="locker"/>.</summary>
    public static string CalcMD5InThread(string path, object locker)
    {
        byte[] digest;
        using (FileStream fs = OpenForDigest(path))
        {
            digest = MD5.HashData(fs);
        }

        string[] table = Book.HexTableForDigest;
        lock (locker)
        {
            var sb = new StringBuilder(32);
            foreach (byte b in digest)
            {
                sb.Append(table[b]);
            }

            return sb.ToString();
        }
    }

    // a FIFO or a device has no digest: it would block the open or never end
    private static FileStream OpenForDigest(string path) =>
        RegularFile.OpenRead(path) ?? throw new FileNotFoundException("No regular file to digest at '" + path + "'.", path);

    public static int GetDeviceID2Int() => Device.GetDeviceID2Int();

    public static long GetDeviceID2Long() => Device.GetDeviceID2Long();

    /// <summary>The device's A/B number at a position counted from 1 (at most 65536).</summary>
    public static int GetABRandomNumber(int index) => Device.GetABRandomNumber(index);

    public static int GetABRandomNumber(ABRandomIndex index0) => Device.GetABRandomNumber((int)index0);

    public static bool IsInOpeningAB() => Device.IsInOpeningAB();

    /// <summary>a to the power b in wrapping 64-bit arithmetic; 1 when b is 0 or less.</summary>
    public static long IntPow(int a, int b)
    {
        long r = 1;
        for (int i = 0; i < b; i++)
        {
            r = unchecked(r * a);
        }

        return r;
    }

    public static bool IsIPhoneX() => false;

    public static bool Is32Bit() => CoreContext.Current.App.PointerSize == 4;

    public static bool Is64Bit() => CoreContext.Current.App.PointerSize == 8;

    /// <summary>Whether the screen's diagonal is 7 inches or more.</summary>
    public static bool IsPad()
    {
        Host.IScreenMetrics screen = CoreContext.Current.Screen;
        int w = screen.Width;
        int h = screen.Height;
        float diagonal = MathF.Sqrt(unchecked((w * w) + (h * h)));
        return diagonal / screen.Dpi >= 7.0f;
    }

    public static bool IsTest() => VORNConf.IsTest;

    public static string VersionCheckUrl() => VORNConf.VersionCheckUrl;

    public static string CdnUrl() => VORNConf.CdnUrl;

    public static string AvatarUrl() => VORNConf.AvatarUrl;

    public static string ChatResUrl() => VORNConf.ChatResUrl;

    public static string UploadUrl() => VORNConf.UploadUrl;

    public static void SetCdnUrl(string? url, string? domain = "")
    {
        VORNConf.SetCdnUrl(url);
        VORNConf.SetResDomain(domain);
    }

    /// <summary>RFC 3986 percent-encoding of URI data; a lone surrogate is written as U+FFFD.</summary>
    public static string EscapeDataString(string? s)
    {
        if (string.IsNullOrEmpty(s))
        {
            return "";
        }

        // one pass over the whole text, so no cut can fall between the halves of a pair
        var sb = new StringBuilder(s.Length + (s.Length >> 1));
        Span<byte> utf8 = stackalloc byte[4];
        foreach (Rune r in s.EnumerateRunes())
        {
            int v = r.Value;
            if (v < 0x80 && IsUnreserved((char)v))
            {
                sb.Append((char)v);
                continue;
            }

            int n = r.EncodeToUtf8(utf8);
            for (int i = 0; i < n; i++)
            {
                sb.Append('%').Append(HexUpper(utf8[i] >> 4)).Append(HexUpper(utf8[i] & 0xF));
            }
        }

        return sb.ToString();
    }

    /// <summary>Seconds since 1970 UTC, rounded half to even; 64-bit so that it keeps working past 2038.</summary>
    public static long TimeStamp() => TimeStampAt(CoreContext.Current.Clock.GetUtcNow());

    /// <summary>Milliseconds since 1970 UTC as decimal text.</summary>
    public static string GetNowTicks() => NowTicksAt(CoreContext.Current.Clock.GetUtcNow());

    /// <summary>A full collection of the managed heap.</summary>
    public static void HostGC() => GC.Collect();

    public static void SetQuitCntValue(int value)
    {
    }

    /// <summary>Asks the native side to quit the game.</summary>
    public static void QuitGame() => Vorn.Platform.VORNSDK.Instance?.QuitGame();

    /// <summary>The native bridge's test call, which does nothing in this build.</summary>
    public static void SdkTest() => Vorn.Platform.VORNSDK.Instance?.Test();

    /// <summary>Copies the picture at <paramref name="path"/> into the data folder's pictures and announces it to the scripts.</summary>
    public static void PutImageInPrsistent(string path) => Vorn.Platform.UploadImage.Upload(path);

    /// <summary>Copies a picture of the data folder into the user's pictures folder as <paramref name="name"/>.png.</summary>
    public static void DownloadPCFile(string path, string name) => Vorn.Platform.UploadImage.Download(path, name);

    /// <summary>
    /// The desktop builds' open-file dialog. This is the phone build: there is no such dialog, and the call
    /// does nothing (the phone's own picker hands pictures over through the native bridge).
    /// </summary>
    public static void OpenFileWin()
    {
    }

    internal static long TimeStampAt(DateTimeOffset utc) =>
        (long)Math.Round((utc.UtcDateTime - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.ToEven);

    internal static string NowTicksAt(DateTimeOffset utc) =>
        ((utc.UtcTicks - EpochTicks) / 10000).ToString(CultureInfo.InvariantCulture);

    private static int PartValue(string part) =>
        int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsUnreserved(char c) =>
        (c >= 'A' && c <= 'Z') || (c >= 'a' && c <= 'z') || (c >= '0' && c <= '9') || c is '-' or '.' or '_' or '~';

    private static char HexUpper(int nibble) => (char)(nibble < 10 ? '0' + nibble : 'A' + nibble - 10);
}
