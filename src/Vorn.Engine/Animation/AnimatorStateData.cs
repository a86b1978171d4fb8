namespace Vorn.Engine.Animation;

/// <summary>One state of a controller's layer: its name ("Base Layer.Idle" style paths are hashed whole) and clip length.</summary>
public sealed record AnimatorStateData(string Name, float Length, bool Loop = true)
{
    /// <summary>The path the full-path hash is taken from.</summary>
    public string FullPath(string layer) => layer + "." + Name;
}
