namespace Vorn.Engine.Rendering.PostProcessing;

/// <summary>The effects one volume brings: any of bloom, colour adjustments and vignette.</summary>
/// <remarks>Main thread.</remarks>
public sealed class VolumeProfile
{
    public Bloom? Bloom { get; set; }

    public ColorAdjustments? ColorAdjustments { get; set; }

    public Vignette? Vignette { get; set; }

    /// <summary>The profile's effect of type <typeparamref name="T"/>, when it has one.</summary>
    public bool TryGet<T>(out T component)
        where T : VolumeComponent
    {
        VolumeComponent? c = typeof(T) == typeof(Bloom) ? Bloom : typeof(T) == typeof(ColorAdjustments) ? ColorAdjustments : typeof(T) == typeof(Vignette) ? Vignette : null;
        component = (c as T)!;
        return c is not null;
    }

    /// <summary>The effect of type <typeparamref name="T"/>, added when missing.</summary>
    public T Add<T>()
        where T : VolumeComponent
    {
        if (TryGet(out T existing))
        {
            return existing;
        }

        VolumeComponent made = typeof(T) == typeof(Bloom) ? Bloom = new Bloom()
            : typeof(T) == typeof(ColorAdjustments) ? ColorAdjustments = new ColorAdjustments()
            : typeof(T) == typeof(Vignette) ? Vignette = new Vignette()
            : throw new NotSupportedException($"{typeof(T).Name} is not a post-processing effect of the pipeline.");
        return (T)made;
    }
}
