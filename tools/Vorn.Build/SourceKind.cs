namespace Vorn.Build;

/// <summary>How a source file is imported, chosen by its extension.</summary>
public enum SourceKind
{
    Texture,
    Text,
    Audio,
    Shader,
    Material,
    Template,
    Scene,
    Clip,
    Mesh,
    SceneData,
    Data,
    Atlas,
    NavMesh,
}
