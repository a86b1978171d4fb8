using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Rendering;

/// <summary>
/// What executes the engine's rendering: the window backend's GL device, or the headless one that only
/// records. The engine decides what to draw and in which order; a device sets targets, clears, draws
/// sorted lists whose items carry their resolved variant, state and lightmap (<see cref="DrawItem"/>),
/// copies and reads pixels, and owns the GPU objects behind the assets' handles. A device
/// refuses what it cannot make (a shader that does not compile, a texture over its size limit) with a
/// logged error and draws on without it.
/// </summary>
/// <remarks>Main thread, inside the engine's render phase or a render call made from the main thread.</remarks>
public interface IRenderDevice
{
    /// <summary>True for a device without GPU: nothing is drawn and read-backs return zeros.</summary>
    bool IsHeadless { get; }

    /// <summary>The largest texture width or height it takes.</summary>
    int MaxTextureSize { get; }

    void BeginFrame(RenderWorld world);

    void EndFrame(RenderWorld world);

    /// <summary>Draws from now into <paramref name="target"/>, or the screen when null.</summary>
    void SetRenderTarget(RenderTexture? target);

    /// <summary>
    /// Draws from now into <paramref name="target"/>'s colour with the depth and stencil of
    /// <paramref name="depthBuffer"/>, a render texture of the same size, so a stencil test reads what was
    /// drawn into <paramref name="depthBuffer"/> before. A device that cannot pair them draws into
    /// <paramref name="target"/> as it is and answers false.
    /// </summary>
    bool SetRenderTarget(RenderTexture target, RenderTexture depthBuffer);

    /// <summary>Clears a rectangle of the current target; clearing depth clears the stencil too.</summary>
    void Clear(bool color, bool depth, Color clearColor, RectInt viewport);

    /// <summary>
    /// Makes the program of a variant ready to draw with; false when it cannot be made (the error is logged
    /// once and the variant stays failed), so the world draws the item with the error shader instead.
    /// </summary>
    bool PrepareVariant(RenderWorld world, ShaderVariant variant);

    /// <summary>Draws sorted items <paramref name="start"/> to <paramref name="start"/> + <paramref name="count"/> of a list.</summary>
    void Draw(RenderWorld world, DrawList list, int start, int count, in CameraMatrices camera);

    void CopyTexture(Texture source, RenderTexture destination);

    /// <summary>Copies a rectangle of the screen (bottom-left origin) into all of <paramref name="destination"/>.</summary>
    void CopyScreen(RectInt source, RenderTexture destination);

    /// <summary>Reads RGBA pixels of a rectangle (bottom-left origin) of a target (null: the screen), top row first.</summary>
    bool ReadPixels(RenderTexture? source, RectInt rect, Span<byte> rgbaTopRowFirst);

    void GenerateMips(RenderTexture texture);
}
