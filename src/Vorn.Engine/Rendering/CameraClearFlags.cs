namespace Vorn.Engine.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour and depth; the colour is the sky's (the background colour, and the sky material when set).</summary>
    Skybox = 1,

    /// <summary>Colour to the background colour, and depth.</summary>
    SolidColor = 2,

    /// <summary>Depth only: the camera draws over what is there.</summary>
    Depth = 3,

    /// <summary>Nothing.</summary>
    Nothing = 4,
}
