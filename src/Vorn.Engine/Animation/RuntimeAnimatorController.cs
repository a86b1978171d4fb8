using Vorn.Engine.Assets;

namespace Vorn.Engine.Animation;

/// <summary>
/// An animator's state machine as a bundle stores it: per layer, its name and its states, the first the
/// default. Data only; the animator runs it.
/// </summary>
/// <remarks>Main thread.</remarks>
public class RuntimeAnimatorController : Asset
{
    public RuntimeAnimatorController(string name)
        : base(name)
    {
    }

    public override AssetKind Kind => AssetKind.RuntimeAnimatorController;

    /// <summary>The layers in order: layer 0 is "Base Layer" unless named otherwise.</summary>
    public List<(string Name, List<AnimatorStateData> States)> Layers { get; } = new();
}
