using Vorn.Engine.Assets;

namespace Vorn.Engine.Rendering.Pipeline;

/// <summary>
/// A component on a UI camera that wants a pass of its own after the camera's transparent objects. While
/// the camera is set up the UI renderer asks <see cref="IsActive"/>; an active one gets the combine
/// material (its "_OverlayTex" the renderer's UI texture) and the camera's colour so far, then hands its pass.
/// </summary>
public interface IAfterRenderStub
{
    RenderPass? GetPassToEnqueue();

    bool IsActive();

    void SetMat4CombineOverlay(Material combine, Texture sourceColor);
}
