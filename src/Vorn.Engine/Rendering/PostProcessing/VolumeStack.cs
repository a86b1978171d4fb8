namespace Vorn.Engine.Rendering.PostProcessing;

/// <summary>
/// The enabled volumes of a world and the settings they blend to: reset to the effects' defaults, then
/// each volume's set parameters in ascending priority (equal priorities in the order they were enabled).
/// </summary>
/// <remarks>Main thread. <see cref="Update"/> allocates nothing once the volume list has grown.</remarks>
public sealed class VolumeStack
{
    private readonly List<Volume> _volumes = new();
    private Volume?[] _order = new Volume?[4];
    private long _enableCounter;

    public Bloom Bloom { get; } = new();

    public ColorAdjustments ColorAdjustments { get; } = new();

    public Vignette Vignette { get; } = new();

    public ShadowsMidtonesHighlights ShadowsMidtonesHighlights { get; } = new();

    public DepthOfField DepthOfField { get; } = new();

    public int Count => _volumes.Count;

    /// <summary>Whether any effect of the blended stack changes the picture.</summary>
    public bool HasActiveEffects => Bloom.IsActive || ColorAdjustments.IsActive || Vignette.IsActive || ShadowsMidtonesHighlights.IsActive || DepthOfField.IsActive;

    /// <summary>Blends the enabled volumes into the stack's settings.</summary>
    public void Update()
    {
        Bloom.ResetToDefaults();
        ColorAdjustments.ResetToDefaults();
        Vignette.ResetToDefaults();
        ShadowsMidtonesHighlights.ResetToDefaults();
        DepthOfField.ResetToDefaults();
        int n = SortVolumes();
        for (int i = 0; i < n; i++)
        {
            Volume v = _order[i]!;
            _order[i] = null;
            float weight = Math.Clamp(v.Weight, 0f, 1f);
            VolumeProfile p = v.Profile;
            if (weight <= 0f || p is null)
            {
                continue;
            }

            if (p.Bloom is { Active: true } b)
            {
                b.BlendInto(Bloom, weight);
            }

            if (p.ColorAdjustments is { Active: true } c)
            {
                c.BlendInto(ColorAdjustments, weight);
            }

            if (p.Vignette is { Active: true } g)
            {
                g.BlendInto(Vignette, weight);
            }

            if (p.ShadowsMidtonesHighlights is { Active: true } smh)
            {
                smh.BlendInto(ShadowsMidtonesHighlights, weight);
            }

            if (p.DepthOfField is { Active: true } dof)
            {
                dof.BlendInto(DepthOfField, weight);
            }
        }
    }

    internal void Add(Volume volume)
    {
        if (!_volumes.Contains(volume))
        {
            volume.EnableOrder = ++_enableCounter;
            _volumes.Add(volume);
        }
    }

    internal void Remove(Volume volume) => _volumes.Remove(volume);

    private int SortVolumes()
    {
        if (_order.Length < _volumes.Count)
        {
            _order = new Volume?[_volumes.Count * 2];
        }

        int n = 0;
        for (int i = 0; i < _volumes.Count; i++)
        {
            Volume v = _volumes[i];
            if (!v.IsDestroyed && v.IsActiveAndEnabled)
            {
                _order[n++] = v;
            }
        }

        for (int i = 1; i < n; i++)
        {
            Volume v = _order[i]!;
            int j = i - 1;
            while (j >= 0 && (_order[j]!.Priority > v.Priority || (_order[j]!.Priority == v.Priority && _order[j]!.EnableOrder > v.EnableOrder)))
            {
                _order[j + 1] = _order[j];
                j--;
            }

            _order[j + 1] = v;
        }

        return n;
    }
}
