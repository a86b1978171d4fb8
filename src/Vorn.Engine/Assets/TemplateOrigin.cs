using Vorn.Engine.Scene;

namespace Vorn.Engine.Assets;

/// <summary>
/// Where a scene object made from a template came from: its node, and the copy of the template it belongs
/// to (the copy's objects by file id, the instantiator that made them and the template itself), so that the
/// object can be copied again (<see cref="TemplateInstantiator.Copy"/>).
/// </summary>
/// <remarks>Main thread. One per template copy, shared by its objects.</remarks>
internal sealed class TemplateOrigin(TemplateInstantiator instantiator, ObjectTemplate? template, TemplateReferences references)
{
    public TemplateInstantiator Instantiator { get; } = instantiator;

    /// <summary>The template of the copy; none for a copy of a scene's node tree, which has no life of its own.</summary>
    public ObjectTemplate? Template { get; } = template;

    public TemplateReferences References { get; } = references;

    /// <summary>Whether the nodes can still be built: their template, when there is one, is not destroyed.</summary>
    public bool IsLive => Template is null || !Template.IsDestroyed;
}
