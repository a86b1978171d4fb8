namespace Vorn.Engine.Scene;

/// <summary>The axes a move or turn is taken along: the world's or the object's own.</summary>
public enum Space
{
    World = 0,
    Self = 1,
}
