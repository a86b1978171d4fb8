namespace Vorn.Engine.Video;

/// <summary>Where a video player puts its pictures.</summary>
public enum VideoRenderMode
{
    /// <summary>Behind the camera's picture; not available on this engine (reported as an error).</summary>
    CameraFarPlane = 0,

    /// <summary>Over the camera's whole picture.</summary>
    CameraNearPlane = 1,

    /// <summary>Copied into the target render texture.</summary>
    RenderTexture = 2,

    /// <summary>Set as a texture property of the target renderer's material.</summary>
    MaterialOverride = 3,

    /// <summary>Only in the player's own texture.</summary>
    APIOnly = 4,
}
