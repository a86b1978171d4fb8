using Vorn.Core;
using Vorn.Engine.Assets;

namespace Vorn.Client;

/// <summary>
/// The demo's own components by the names its scene and templates give them, so that what the scripts load
/// builds them: the turntable, the scrolling list, the click relay and the quality-tier key, which shows its
/// tier on the frame-rate label and serves the "DemoQuality" script library.
/// </summary>
/// <remarks>Thread: main only, before the scripts load anything.</remarks>
internal static class DemoTypes
{
    public static void Register(ComponentTypeRegistry types, FPSCounter? counter, DemoQualityLibrary library)
    {
        ArgumentNullException.ThrowIfNull(types);
        ArgumentNullException.ThrowIfNull(library);
        types.Register<Turntable>();
        types.Register<DemoScroller>();
        types.Register<DemoClickRelay>();
        types.Register(nameof(QualityTierKey), go =>
        {
            QualityTierKey key = go.AddComponent<QualityTierKey>();
            key.Counter = counter;
            library.Tiers = key;
            return key;
        });
    }
}
