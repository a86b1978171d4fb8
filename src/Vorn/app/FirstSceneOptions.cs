using Vorn.Core;

namespace Vorn.App;

/// <summary>What the first scene is built with.</summary>
public sealed class FirstSceneOptions
{
    /// <summary>The services the application's chains call; a plain set when none.</summary>
    public AppServices? Services { get; init; }

    /// <summary>Adds the script host's component to its object; the script host itself when none.</summary>
    public Action<Vorn.Engine.Scene.GameObject>? AddScriptHost { get; init; }

    /// <summary>Adds the resource module's component to its object; the resource module itself when none.</summary>
    public Action<Vorn.Engine.Scene.GameObject>? AddResourceModule { get; init; }

    /// <summary>
    /// Whether the frame-rate label's object starts active. <see cref="VORNApp.ShowFps"/> starts false either
    /// way, so the first toggle of a shown label keeps it shown and the second hides it.
    /// </summary>
    public bool ShowFrameRate { get; init; }
}
