using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Client;

/// <summary>Builds the objects the client starts with. Main thread only, before the first frame.</summary>
internal static class FirstScene
{
    public const string FrameRateObjectName = "FrameRate";

    /// <summary>Creates the first scene's objects in the current engine.</summary>
    public static FrameRateLabel Build(TextDrawList texts)
    {
        GameObject frameRate = new(FrameRateObjectName);
        FrameRateLabel label = frameRate.AddComponent<FrameRateLabel>();
        label.Texts = texts;
        return label;
    }
}
