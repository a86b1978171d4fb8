namespace Vorn.Engine.Assets;

/// <summary>The index width a mesh asks for; a device may store narrower indices when they fit.</summary>
public enum IndexFormat
{
    UInt16 = 0,
    UInt32 = 1,
}
