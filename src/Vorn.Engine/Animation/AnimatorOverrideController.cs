using Vorn.Engine.Assets;

namespace Vorn.Engine.Animation;

/// <summary>A controller that takes another one's state machine with some of its clips replaced; data only.</summary>
/// <remarks>Main thread.</remarks>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    public AnimatorOverrideController(string name, RuntimeAnimatorController? runtimeAnimatorController = null)
        : base(name)
    {
        this.runtimeAnimatorController = runtimeAnimatorController;
    }

    public override AssetKind Kind => AssetKind.AnimatorOverrideController;

    /// <summary>The controller whose clips are overridden.</summary>
    public RuntimeAnimatorController? runtimeAnimatorController { get; set; }
}
