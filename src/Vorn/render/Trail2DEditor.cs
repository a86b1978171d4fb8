using Vorn.Engine.Scene;

namespace Vorn.Render;

/// <summary>An authoring aid for <see cref="Trail2D"/>; at run time it removes itself when it starts.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class Trail2DEditor : Behaviour
{
    public bool preview;
    public bool previousPreview;
    public Trail2D? trail2D;

    protected override void Start() => Destroy(this);
}
