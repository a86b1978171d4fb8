namespace Vorn.Engine.Scene;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Replaces every loaded scene (objects kept across loads stay).</summary>
#pragma warning disable CA1720 // the scripts pass the mode by this name
    Single = 0,
#pragma warning restore CA1720

    /// <summary>Adds the scene beside the loaded ones.</summary>
    Additive = 1,
}
