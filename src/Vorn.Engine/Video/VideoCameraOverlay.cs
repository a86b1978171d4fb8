using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Video;

/// <summary>Puts a video player's picture over its camera's finished picture; added and removed by the player.</summary>
internal sealed class VideoCameraOverlay : Behaviour, IImageEffect
{
    public VideoPlayer? Player { get; set; }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        Texture2D? picture = Player is { IsDestroyed: false, isPrepared: true } p && p.frame >= 0 ? p.texture : null;
        Engine.Rendering.Blit(picture ?? (Texture)source, destination);
    }
}
