namespace Vorn.Resources;

/// <summary>The pool that files a loader: unfinished loaders by mode, finished ones in the cache.</summary>
public enum Pool
{
    Cache = 0,
    Sync = 1,
    Async = 2,
}
