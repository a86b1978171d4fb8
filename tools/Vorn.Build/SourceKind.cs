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
    Timeline,

    /// <summary>A sprite list packed with its pictures into a widget-kit atlas: its template, picture and material.</summary>
    UIAtlas,

    /// <summary>A sprite list packed with its pictures into a sprite sheet: its multi-atlas template, atlas, picture and material.</summary>
    SpriteSheet,
    /// <summary>A rigged model with clips, baked into a GPU skinning file (a text asset of bytes).</summary>
    Rig,
}
