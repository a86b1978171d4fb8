using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Rendering;

/// <summary>
/// A baked reflection probe. While enabled, the most important one with a cube is the environment the lit
/// shaders reflect.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class ReflectionProbe : Behaviour
{
    private RenderWorld? _world;

    /// <summary>The cube baked for the probe.</summary>
    public Cubemap? BakedTexture { get; set; }

    /// <summary>A cube given in place of the baked one.</summary>
    public Cubemap? CustomBakedTexture { get; set; }

    /// <summary>The cube the probe gives: the custom one, else the baked one.</summary>
    public Cubemap? Texture => CustomBakedTexture is { IsDestroyed: false } custom ? custom : BakedTexture;

    public float Intensity { get; set; } = 1f;

    public int Importance { get; set; } = 1;

    protected override void OnEnable()
    {
        _world = Engine.Rendering;
        _world.Add(this);
    }

    protected override void OnDisable() => _world?.Remove(this);
}
