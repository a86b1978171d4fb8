namespace Vorn.Engine.Rendering;

/// <summary>
/// Something other than a renderer component that draws for cameras, such as the widget kit's panels or
/// a particle system: each camera render asks every registered source for its draws.
/// </summary>
/// <remarks>Main thread, inside the render phase.</remarks>
public interface IDrawSource
{
    /// <summary>Adds the source's draws for <paramref name="camera"/> (it checks the camera's culling mask itself).</summary>
    void Collect(Camera camera, DrawList list);
}
