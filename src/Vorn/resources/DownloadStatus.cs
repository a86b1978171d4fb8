namespace Vorn.Resources;

/// <summary>Outcome code of downloads.</summary>
public enum DownloadStatus
{
    Progress = 0,
    Success = 1,
    Failed = 2,
}
