using Vorn.Engine.Assets;

namespace Vorn.UI.Windows;

/// <summary>The system windows' components by the names their templates give them.</summary>
/// <remarks>Thread: main only.</remarks>
public static class SystemWindowTypes
{
    public static void Register(ComponentTypeRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<UIBase>();
        registry.Register<UISplash>();
        registry.Register<UILoading>();
        registry.Register<UILogin>();
        registry.Register<UIPcLogin>();
        registry.Register<UIKoInform>();
        registry.Register<UIAlert>();
        registry.Register<UITip>();
        registry.Register<UIUpdateAnnounce>();
        registry.Register<UIAccountBanned>();
        registry.Register<UIAutoRepair>();
        registry.Register<UIAutoRepairRes>();
        registry.Register<UISdkChat>();
        registry.Register<LoadingAnimation>();
        registry.Register<LoadingFlash>();

        // the windows' buttons carry colliders sized in their templates
        registry.Register<Vorn.Engine.Physics.BoxCollider>();
    }
}
