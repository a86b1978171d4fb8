using Vorn.Engine.Assets;

namespace Vorn.Engine.Animation;

/// <summary>An animator's state machine as a bundle stores it; data only: nothing here evaluates states.</summary>
/// <remarks>Main thread.</remarks>
public class RuntimeAnimatorController : Asset
{
    public RuntimeAnimatorController(string name)
        : base(name)
    {
    }

    public override AssetKind Kind => AssetKind.RuntimeAnimatorController;
}
