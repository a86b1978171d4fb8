using Vorn.Engine.Animation;
using Vorn.Engine.Assets;
using Vorn.Engine.Particles;
using Vorn.Engine.Scene;

namespace Vorn.Render;

/// <summary>
/// Plays, pauses, stops, restarts and re-speeds an effect's particle systems (with the systems below them) and
/// legacy animations as a whole. Missing entries are skipped.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class ParticleController : Behaviour, ITemplateFields
{
    public ParticleSystem?[]? particles = [];
    public LegacyAnimation?[]? animations = [];

    /// <summary>0 while paused, 1 otherwise.</summary>
    public float pauseSpeed = 1f;

    /// <summary>The animations' speed factor; nothing changes it.</summary>
    public float normalSpeed = 1f;

    /// <remarks>Template fields: "particles" and "animations", lists of the components (or of their objects).</remarks>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        particles = Components<ParticleSystem>(fields, references, nameof(particles)) ?? particles;
        animations = Components<LegacyAnimation>(fields, references, nameof(animations)) ?? animations;
    }

    public void Play()
    {
        pauseSpeed = 1f;
        foreach (ParticleSystem system in Alive(particles))
        {
            system.Play(true);
        }

        SetAnimationSpeeds();
    }

    public void Pause()
    {
        pauseSpeed = 0f;
        foreach (ParticleSystem system in Alive(particles))
        {
            system.Pause(true);
        }

        SetAnimationSpeeds();
    }

    public void Stop()
    {
        foreach (ParticleSystem system in Alive(particles))
        {
            system.Stop(true, ParticleSystemStopBehaviour.StopEmittingAndClear);
        }

        foreach (LegacyAnimation animation in Alive(animations))
        {
            animation.Stop();
        }
    }

    /// <summary>Starts every system and animation again from the beginning; paused systems are not playing, so they are not stopped first.</summary>
    public void Restart()
    {
        foreach (ParticleSystem system in Alive(particles))
        {
            if (system.IsPlaying)
            {
                system.Stop(true, ParticleSystemStopBehaviour.StopEmittingAndClear);
            }

            system.Play(true);
        }

        foreach (LegacyAnimation animation in Alive(animations))
        {
            if (animation.IsPlaying)
            {
                animation.Stop();
            }

            if (DefaultState(animation) is { } state)
            {
                state.Speed = GetSpeed();
            }

            animation.Play();
        }
    }

    /// <summary>Sets the systems' simulation speed (a speed that is not a number is ignored by the systems); the animations keep the controller's speed.</summary>
    public void UpdateSpeed(float speed)
    {
        foreach (ParticleSystem system in Alive(particles))
        {
            system.Main.SimulationSpeed = speed;
        }

        SetAnimationSpeeds();
    }

    public float GetSpeed() => pauseSpeed * normalSpeed;

    private void SetAnimationSpeeds()
    {
        foreach (LegacyAnimation animation in Alive(animations))
        {
            if (DefaultState(animation) is { } state)
            {
                state.Speed = GetSpeed();
            }
        }
    }

    private static T?[]? Components<T>(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references, string name)
        where T : Component
    {
        if (!fields.TryGetValue(name, out SerializedValue? list))
        {
            return null;
        }

        IReadOnlyList<SerializedValue> items = list.AsList();
        var found = new T?[items.Count];
        for (int i = 0; i < items.Count; i++)
        {
            found[i] = references.ResolveComponent<T>(items[i]);
        }

        return found;
    }

    private static AnimationState? DefaultState(LegacyAnimation animation) => animation.Clip is { } clip ? animation[clip.Name] : null;

    private static IEnumerable<T> Alive<T>(T?[]? items) where T : Component
    {
        if (items is null)
        {
            yield break;
        }

        for (int i = 0; i < items.Length; i++)
        {
            if (IsAlive(items[i]))
            {
                yield return items[i]!;
            }
        }
    }
}
