namespace Vorn.Engine.Rendering.PostProcessing;

/// <summary>One effect's settings in a <see cref="VolumeProfile"/>: bloom, colour adjustments or vignette.</summary>
/// <remarks>Main thread.</remarks>
public abstract class VolumeComponent
{
    private readonly List<IVolumeParameter> _parameters = new();

    /// <summary>Whether the profile's volume takes part with this effect.</summary>
    public bool Active { get; set; } = true;

    /// <summary>Moves each set parameter of <paramref name="stack"/> (an effect of the same type) towards this one's by <paramref name="weight"/>.</summary>
    internal void BlendInto(VolumeComponent stack, float weight)
    {
        for (int i = 0; i < _parameters.Count; i++)
        {
            _parameters[i].BlendInto(stack._parameters[i], weight);
        }
    }

    /// <summary>Puts every value back to the effect's default (the stack does before each blend).</summary>
    internal void ResetToDefaults()
    {
        for (int i = 0; i < _parameters.Count; i++)
        {
            _parameters[i].ResetToDefault();
        }
    }

    /// <summary>Enters a parameter; every effect of one type enters its parameters in the same order.</summary>
    private protected T Parameter<T>(T parameter)
        where T : IVolumeParameter
    {
        _parameters.Add(parameter);
        return parameter;
    }
}
