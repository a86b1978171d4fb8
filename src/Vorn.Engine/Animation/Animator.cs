using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Animation;

/// <summary>
/// The state-machine animation component, to the least the framework needs of it: the controller it runs,
/// which templates set as "runtimeAnimatorController". It evaluates nothing.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class Animator : Behaviour, ITemplateFields
{
    public RuntimeAnimatorController? runtimeAnimatorController { get; set; }

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references) =>
        runtimeAnimatorController = new TemplateFieldReader(fields, references).AssetField("runtimeAnimatorController", runtimeAnimatorController);
}
