using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Vorn.Core;

/// <summary>The device numbers and the A/B draws behind <see cref="VORNUtils"/> for one context.</summary>
/// <remarks>Thread: main only.</remarks>
internal sealed class DeviceNumbers
{
    /// <summary>A/B positions above this are refused: each position costs a draw and a list slot.</summary>
    public const int MaxABIndex = 65536;

    private readonly CoreContext _context;
    private readonly List<int> _randomNums = [];
    private VORNRandom? _rand;

    public DeviceNumbers(CoreContext context) => _context = context;

    /// <summary>The core's cache of the 32-bit number; 0 means not computed.</summary>
    public int DeviceID2Int { get; set; }

    /// <summary>The core's cache of the 64-bit number; 0 means not computed.</summary>
    public long DeviceID2Long { get; set; }

    public int RandomTimes { get; private set; }

    public int GetDeviceID2Int()
    {
        if (DeviceID2Int != 0)
        {
            return DeviceID2Int;
        }

        byte[] d = MD5.HashData(Encoding.UTF8.GetBytes(DeviceId()));
        DeviceID2Int = BinaryPrimitives.ReadInt32LittleEndian(d);
        return DeviceID2Int;
    }

    public long GetDeviceID2Long()
    {
        if (DeviceID2Long != 0)
        {
            return DeviceID2Long;
        }

        string h = VORNUtils.CalcMD5(Encoding.UTF8.GetBytes(DeviceId()));
        long sum = 0;
        for (int i = 0; i < 8; i++)
        {
            if (VORNDef.Char2Num.TryGetValue(h[i], out int value))
            {
                sum = unchecked(sum + (value * VORNUtils.IntPow(16, 7 - i)));
            }
        }

        DeviceID2Long = sum;
        return sum;
    }

    public int GetABRandomNumber(int index)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(index, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(index, MaxABIndex);
        if (RandomTimes < index)
        {
            _rand ??= new VORNRandom(GetDeviceID2Int());
            for (int n = index - RandomTimes; n > 0; n--)
            {
                _randomNums.Add(_rand.Next());
            }

            RandomTimes = index;
        }

        return _randomNums[index - 1];
    }

    public bool IsInOpeningAB()
    {
        ConfigState conf = _context.Conf;
        long num = conf.Num;

        // no "num" in the configuration: no device is in the group
        if (num == 0)
        {
            return false;
        }

        return GetDeviceID2Long() % num == 0 && string.Equals(conf.Tag, "e", StringComparison.Ordinal);
    }

    private string DeviceId()
    {
        string? id = _context.DeviceId();
        if (id == null)
        {
            _context.Log.DoLog(VORNLogLevel.Warning, "VORNUtils", "device id missing; the empty id stands in", null);
            return "";
        }

        return id;
    }
}
