namespace Vorn.Engine.Rendering;

/// <summary>What a <see cref="RenderTargetIdentifier"/> refers to.</summary>
public enum RenderTargetKind
{
    CameraTarget = 0,
    CurrentActive = 1,
    Texture = 2,
    Named = 3,
}
