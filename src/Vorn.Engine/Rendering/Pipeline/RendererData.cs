namespace Vorn.Engine.Rendering.Pipeline;

/// <summary>
/// What one renderer of the pipeline is built from: its ordered feature list (an entry may be empty) and
/// the map from feature name to position that finds features by name. A change that needs a new renderer
/// sets <see cref="IsInvalidated"/>; the pipeline rebuilds that renderer before the next frame.
/// </summary>
/// <remarks>Main thread.</remarks>
public class RendererData
{
    private readonly List<RendererFeature?> _features = new();
    private readonly Dictionary<string, int> _featureIndexMap = new(StringComparer.Ordinal);

    public RendererData(string name = "Renderer", IEnumerable<RendererFeature?>? features = null)
    {
        Name = name;
        if (features is not null)
        {
            _features.AddRange(features);
        }

        UpdateFeatureIndexMap();
    }

    public string Name { get; set; }

    /// <summary>The features in drawing order.</summary>
    public IReadOnlyList<RendererFeature?> Features => _features;

    /// <summary>Feature name to position in <see cref="Features"/>.</summary>
    public IReadOnlyDictionary<string, int> FeatureIndexMap => _featureIndexMap;

    /// <summary>The renderer built from this data must be rebuilt before the next frame.</summary>
    public bool IsInvalidated { get; set; }

    /// <summary>Asks for the renderer to be rebuilt before the next frame.</summary>
    public void SetDirty() => IsInvalidated = true;

    /// <summary>The feature stored under <paramref name="name"/>, or null when the name is not in the map.</summary>
    public RendererFeature? GetFeatureByName(string? name)
    {
        if (name is null || !_featureIndexMap.TryGetValue(name, out int index) || index < 0 || index >= _features.Count)
        {
            return null;
        }

        return _features[index];
    }

    /// <summary>Appends a feature; nothing when a feature of its name is already there.</summary>
    public void AddFeature(RendererFeature feature)
    {
        ArgumentNullException.ThrowIfNull(feature);
        if (_featureIndexMap.ContainsKey(feature.Name))
        {
            return;
        }

        _features.Add(feature);
        _featureIndexMap[feature.Name] = _features.Count - 1;
    }

    /// <summary>
    /// Puts a feature directly after (or before) the feature named <paramref name="targetName"/>; nothing
    /// when its name is already there or the target is not.
    /// </summary>
    public void InsertFeature(RendererFeature feature, string targetName, bool afterTarget)
    {
        ArgumentNullException.ThrowIfNull(feature);
        if (_featureIndexMap.ContainsKey(feature.Name) || targetName is null || !_featureIndexMap.TryGetValue(targetName, out int target))
        {
            return;
        }

        _features.Insert(Math.Clamp(afterTarget ? target + 1 : target, 0, _features.Count), feature);
        UpdateFeatureIndexMap();
    }

    /// <summary>Takes a feature out of the list (nothing when it is not there) and rebuilds the map.</summary>
    public void RemoveFeature(RendererFeature? feature)
    {
        if (feature is not null)
        {
            _features.Remove(feature);
        }

        UpdateFeatureIndexMap();
    }

    public void RemoveAllFeatures()
    {
        _features.Clear();
        UpdateFeatureIndexMap();
    }

    /// <summary>Rebuilds the map from the list; empty entries are skipped.</summary>
    public void UpdateFeatureIndexMap() => RebuildMap(null);

    /// <summary>
    /// The renderer this data makes (a forward renderer unless a subclass says otherwise). The pipeline
    /// calls it through <see cref="RenderPipelineAsset.RecreateRenderer"/>, which prepares the data first.
    /// </summary>
    protected internal virtual PipelineRenderer CreateRenderer() => new ForwardRenderer(this);

    /// <summary>The steps before a renderer is built: the flag cleared, the map rebuilt, each feature created.</summary>
    internal void PrepareBuild(Action<LogKind, string>? log)
    {
        IsInvalidated = false;
        RebuildMap(log);
        for (int i = 0; i < _features.Count; i++)
        {
            _features[i]?.Create();
        }
    }

    private void RebuildMap(Action<LogKind, string>? log)
    {
        _featureIndexMap.Clear();
        for (int i = 0; i < _features.Count; i++)
        {
            if (_features[i] is not { } feature)
            {
                log?.Invoke(LogKind.Error, "missing renderer feature index " + i);
                continue;
            }

            // the first of two equal names keeps the name
            _featureIndexMap.TryAdd(feature.Name, i);
        }
    }
}
