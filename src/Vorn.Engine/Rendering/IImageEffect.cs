using Vorn.Engine.Assets;

namespace Vorn.Engine.Rendering;

/// <summary>
/// A component on a camera's object that changes the camera's finished picture. The camera draws into
/// a temporary texture, then each enabled effect, in component order, reads the previous picture and
/// writes the next (usually with <see cref="RenderWorld.Blit(Texture, RenderTexture?, Material?, int)"/>);
/// the last one writes the camera's own target (null: the screen).
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
