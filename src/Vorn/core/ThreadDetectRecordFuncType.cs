/*
 * Numbers are written out explicitly, so reordering or inserting members does not change an
 * existing kind's value.
 */
namespace Vorn.Core;

/// <summary>Kinds of the freeze watchdog's breadcrumbs.</summary>
public enum ThreadDetectRecordFuncType
{
    RescacheAddGameObject = 0,
    AssetLoaderOnFinish = 1,
    AssetBundleLoaderLoad = 2,
    LoadFromFile = 3,
    AssetLoaderLoad = 4,
    OnAnimationEvent = 5,
    AnimationEventSetCallback = 6,
    AnimationEventDestroy = 7,
}
