using Vorn.Render;

namespace Vorn.Core;

public static partial class VORNUtils
{
    /// <summary>
    /// The transparent-texture copy of the pipeline asset, as <see cref="GraphicsManager.SetSupportsCameraTransparentTexture"/>
    /// writes it (the same settings: one implementation serves both).
    /// </summary>
    public static void SetSupportsCameraTransparentTexture(int type, int scale = 0) => GraphicsManager.SetSupportsCameraTransparentTexture(type, scale);
}
