using System.Numerics;
using Vorn.Engine.Scene;

namespace Vorn.Game;

/// <summary>When it starts, puts the object at a random local position in the square of half size <see cref="range"/> on its parent's ground plane.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class RandomPosition : Behaviour
{
    public float range;

    /// <summary>The draws, a float in [0, 1) each; tests set their own.</summary>
    public Func<float> Next { get; set; } = static () => Random.Shared.NextSingle();

    protected override void Start()
    {
        float x = Draw();
        float z = Draw();
        Transform.LocalPosition = new Vector3(x, 0f, z);
    }

    private float Draw() => -range + (Next() * 2f * range);
}
