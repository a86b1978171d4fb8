namespace Vorn.Platform;

/// <summary>The engine's Android player class: where the bridge takes the current activity from.</summary>
/// <remarks>Thread: any.</remarks>
public static class AndroidPlayer
{
    public static INativeObject? currentActivity => PlatformContext.Current.Activity;
}
