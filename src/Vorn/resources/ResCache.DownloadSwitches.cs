namespace Vorn.Resources;

/// <summary>The scripts' asset facade.</summary>
/// <remarks>Thread: main only.</remarks>
public static partial class ResCache
{
    /// <summary>The download switch; it counts only while <see cref="DownloadSwitchTest"/> is on.</summary>
    public static bool DownloadEnabled
    {
        get => ResourceContext.Current.DownloadEnabled;
        set => ResourceContext.Current.DownloadEnabled = value;
    }

    /// <summary>The test switch.</summary>
    public static bool DownloadSwitchTest
    {
        get => ResourceContext.Current.DownloadSwitchTest;
        set => ResourceContext.Current.DownloadSwitchTest = value;
    }

    public static void SetDownloadEnabled(bool enabled) => DownloadEnabled = enabled;

    public static void SetDownloadSwitchTest(bool test) => DownloadSwitchTest = test;

    /// <summary>False only while the test switch is on and downloads are switched off.</summary>
    public static bool IsDownloadEnabled() => !DownloadSwitchTest || DownloadEnabled;
}
