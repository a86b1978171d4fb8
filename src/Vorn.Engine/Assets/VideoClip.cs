namespace Vorn.Engine.Assets;

/// <summary>A video clip as a bundle stores it. Nothing here plays video: the asset is loaded, held and handed on.</summary>
/// <remarks>Main thread.</remarks>
public sealed class VideoClip : Asset
{
    public VideoClip(string name, double length = 0)
        : base(name)
    {
        Length = length;
    }

    public override AssetKind Kind => AssetKind.VideoClip;

    /// <summary>Seconds, as the bundle gives them.</summary>
    public double Length { get; }
}
