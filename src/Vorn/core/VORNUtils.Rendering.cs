using Vorn.Render;

namespace Vorn.Core;

public static partial class VORNUtils
{
    /// <summary>
    /// The transparent-texture copy of the pipeline asset, as <see cref="GraphicsManager.SetSupportsCameraTransparentTexture"/>
    /// writes it (the same settings: one implementation serves both).
    /// </summary>
    public static void SetSupportsCameraTransparentTexture(int type, int scale = 0) => GraphicsManager.SetSupportsCameraTransparentTexture(type, scale);

    /// <summary>
    /// Logs the first eight red coefficients of the light probe interpolated at <paramref name="position"/>, one
    /// line each; nothing without probes.
    /// </summary>
    public static void OutPutLightProbos(System.Numerics.Vector3 position, string extreInfo = "")
    {
        if (Vorn.Engine.Engine.Current is not { } engine || !engine.Rendering.SampleProbes(position, out var light))
        {
            return;
        }

        for (int i = 0; i < 8; i++)
        {
            Vorn.Engine.Logging.Debug.Log("========set LightProbes Test===========" + extreInfo + "\t " +
                light[i].X.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
