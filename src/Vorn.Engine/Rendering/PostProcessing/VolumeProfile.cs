using Vorn.Engine.Assets;

namespace Vorn.Engine.Rendering.PostProcessing;

/// <summary>The post-processing effects one volume brings, as a bundle stores them; data only.</summary>
/// <remarks>Main thread.</remarks>
public sealed class VolumeProfile : Asset
{
    public VolumeProfile()
        : this(string.Empty)
    {
    }

    public VolumeProfile(string name, IReadOnlyDictionary<string, SerializedValue>? settings = null)
        : base(name)
    {
        Settings = settings ?? new Dictionary<string, SerializedValue>();
    }

    public override AssetKind Kind => AssetKind.VolumeProfile;

    /// <summary>The effects' settings by name.</summary>
    public IReadOnlyDictionary<string, SerializedValue> Settings { get; }
}
