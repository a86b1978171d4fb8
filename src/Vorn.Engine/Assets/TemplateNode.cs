using System.Numerics;

namespace Vorn.Engine.Assets;

/// <summary>A scene object of a template: name, file id, state, local transform, components and children.</summary>
public sealed record TemplateNode(
    string Name,
    int FileId,
    bool Active,
    int Layer,
    string Tag,
    Vector3 LocalPosition,
    Quaternion LocalRotation,
    Vector3 LocalScale,
    IReadOnlyList<TemplateComponent> Components,
    IReadOnlyList<TemplateNode> Children);
