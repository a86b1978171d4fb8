using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Rendering.PostProcessing;

/// <summary>
/// A scene component that brings a post-processing profile. Every enabled volume of the world counts for
/// every camera that renders post-processing (volumes have no shapes here: each is global), blended in
/// ascending <see cref="Priority"/> by its <see cref="Weight"/>.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class Volume : Behaviour, ITemplateFields
{
    private RenderWorld? _world;

    /// <summary>Stored: each volume covers the whole world.</summary>
    public bool IsGlobal { get; set; } = true;

    /// <summary>Volumes of higher priority blend later, over the lower ones.</summary>
    public float Priority { get; set; }

    /// <summary>How much of the profile applies, 0 to 1.</summary>
    public float Weight { get; set; } = 1f;

    public VolumeProfile Profile { get; set; } = new();

    /// <summary>The order volumes of equal priority blend in.</summary>
    internal long EnableOrder { get; set; }

    /// <summary>
    /// Takes "isGlobal", "priority", "weight" and the profile's settings (<see cref="VolumeProfile.ApplySettings"/>).
    /// </summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        IsGlobal = f.BoolField("isGlobal", IsGlobal);
        Priority = f.FloatField("priority", Priority);
        Weight = f.FloatField("weight", Weight);
        Profile.ApplySettings(f);
    }

    protected override void OnEnable()
    {
        _world = Engine.Rendering;
        _world.Volumes.Add(this);
    }

    protected override void OnDisable() => _world?.Volumes.Remove(this);
}
