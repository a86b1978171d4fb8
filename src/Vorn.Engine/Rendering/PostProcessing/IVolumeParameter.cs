namespace Vorn.Engine.Rendering.PostProcessing;

/// <summary>What the volume stack does with any parameter: blend a set one into the stack's, and reset the stack's.</summary>
internal interface IVolumeParameter
{
    /// <summary>When this parameter is set, moves <paramref name="stack"/> (the same parameter of the stack) towards it by <paramref name="weight"/>.</summary>
    void BlendInto(IVolumeParameter stack, float weight);

    /// <summary>Puts the value back to the one it was made with.</summary>
    void ResetToDefault();
}
