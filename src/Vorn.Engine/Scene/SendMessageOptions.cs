namespace Vorn.Engine.Scene;

/// <summary>Whether a message that finds no handler is an error.</summary>
public enum SendMessageOptions
{
    /// <summary>No handler: an error is logged.</summary>
    RequireReceiver,

    /// <summary>No handler: nothing happens.</summary>
    DontRequireReceiver,
}
