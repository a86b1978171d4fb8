namespace Vorn.Resources;

/// <summary>How a loader loads.</summary>
public enum LoaderMode
{
    Sync = 0,
    Async = 1,
}
