namespace Vorn.Engine.Device;

/// <summary>Whether the input method composes text.</summary>
public enum ImeCompositionMode
{
    Auto = 0,
    On = 1,
    Off = 2,
}
