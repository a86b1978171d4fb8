using Vorn.Engine.Particles;

namespace Vorn.Render;

/// <summary>Which modules a scaling touches; only <see cref="shape"/> changes anything.</summary>
public sealed class ParticleScalerOptions
{
    public bool shape = true;
    public bool velocity = true;
    public bool clampVelocity = true;
    public bool force = true;
}

/// <summary>
/// Resizes particle systems, with the systems below them when asked: by their emission values, or by switching
/// them to local scaling and scaling their transforms. A scale that is not a finite number changes nothing.
/// </summary>
/// <remarks>Thread: main only. Scaling twice by 2 equals scaling once by 4.</remarks>
public static class ParticleScaler
{
    public static readonly ParticleScalerOptions defaultOptions = new();

    public static void Scale(ParticleSystem particles, float scale, bool includeChildren, ParticleScalerOptions? options)
    {
        ArgumentNullException.ThrowIfNull(particles);
        if (!float.IsFinite(scale))
        {
            return;
        }

        ScaleSystem(particles, scale, false, options);
        if (includeChildren)
        {
            ParticleSystem[] all = particles.GameObject.GetComponentsInChildren<ParticleSystem>();
            for (int i = all.Length - 1; i >= 0; i--)
            {
                if (!ReferenceEquals(all[i], particles))
                {
                    ScaleSystem(all[i], scale, true, options);
                }
            }
        }
    }

    public static void ScaleByTransform(ParticleSystem particles, float scale, bool includeChildren)
    {
        ArgumentNullException.ThrowIfNull(particles);
        if (!float.IsFinite(scale))
        {
            return;
        }

        ScaleTransform(particles, scale);
        if (includeChildren)
        {
            ParticleSystem[] all = particles.GameObject.GetComponentsInChildren<ParticleSystem>();
            for (int i = all.Length - 1; i >= 0; i--)
            {
                if (!ReferenceEquals(all[i], particles))
                {
                    ScaleTransform(all[i], scale);
                }
            }
        }
    }

    private static void ScaleSystem(ParticleSystem system, float scale, bool scalePosition, ParticleScalerOptions? options)
    {
        options ??= defaultOptions;
        if (scalePosition)
        {
            system.Transform.LocalPosition *= scale;
        }

        MainModule main = system.Main;
        main.StartSize = main.StartSize.Scaled(scale);
        main.GravityModifier = main.GravityModifier.Scaled(scale);
        main.StartSpeed = main.StartSpeed.Scaled(scale);
        if (options.shape)
        {
            system.Shape.Radius *= scale;
            system.Shape.Scale *= scale;
        }
    }

    private static void ScaleTransform(ParticleSystem system, float scale)
    {
        system.Main.ScalingMode = ParticleSystemScalingMode.Local;
        system.Transform.LocalScale *= scale;
        system.Main.GravityModifier = system.Main.GravityModifier.Scaled(scale);
    }
}

/// <summary>Scaling entry points on particle systems for other code.</summary>
public static class ParticleExt
{
    public static void Scale(this ParticleSystem particles, float scale, bool includeChildren) =>
        ParticleScaler.Scale(particles, scale, includeChildren, null);

    public static void ScaleByTransform(this ParticleSystem particles, float scale, bool includeChildren) =>
        ParticleScaler.ScaleByTransform(particles, scale, includeChildren);
}
