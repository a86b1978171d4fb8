/*
 * Tells the commands of a recorded buffer apart: temporaries, target changes, clears, copies,
 * shader globals, keywords, draws and view-projection changes.
 */
namespace Vorn.Engine.Rendering;

/// <summary>The commands a <see cref="CommandBuffer"/> records.</summary>
public enum RenderCommandKind
{
    GetTemporary,
    ReleaseTemporary,
    SetRenderTarget,
    Clear,
    Blit,
    Copy,
    SetGlobalTexture,
    SetGlobalFloat,
    SetGlobalVector,
    SetGlobalMatrix,
    EnableKeyword,
    DisableKeyword,
    DrawMesh,
    DrawRenderer,
    SetViewProjection,
}
