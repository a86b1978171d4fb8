namespace Vorn.Core;

/// <summary>Process-wide values of the core start-up.</summary>
/// <remarks>Thread: main only. State lives in <see cref="CoreContext.Current"/>.</remarks>
public static partial class VORNCore
{
    /// <summary>The device's 32-bit number; 0 means not computed.</summary>
    public static int DeviceID2Int
    {
        get => CoreContext.Current.Device.DeviceID2Int;
        set => CoreContext.Current.Device.DeviceID2Int = value;
    }

    /// <summary>The device's 64-bit number; 0 means not computed.</summary>
    public static long DeviceID2Long
    {
        get => CoreContext.Current.Device.DeviceID2Long;
        set => CoreContext.Current.Device.DeviceID2Long = value;
    }
}
