namespace Vorn.Resources;

/// <summary>The freeze watchdog's breadcrumb kinds that loaders write; values match the watchdog's own.</summary>
public enum BreadcrumbKind
{
    AssetLoaderOnFinish = 1,
    AssetBundleLoaderLoad = 2,
    LoadFromFile = 3,
    AssetLoaderLoad = 4,
}
