namespace Vorn.Resources;

/// <summary>
/// Where a waiting request goes in the download queue: silent group requests start first, then other silent
/// requests, then group requests, then the rest; within each, the newest first.
/// </summary>
public enum DownloadPriority
{
    Normal,
    Group,
    Silent,
    SilentGroup,
}
