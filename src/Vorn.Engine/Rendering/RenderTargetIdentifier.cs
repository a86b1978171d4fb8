using Vorn.Engine.Assets;

namespace Vorn.Engine.Rendering;

/// <summary>
/// A texture a command reads or draws into: the camera's target, the render texture active when the
/// buffer runs, a texture, or a temporary of the buffer by name.
/// </summary>
public readonly record struct RenderTargetIdentifier
{
    private RenderTargetIdentifier(RenderTargetKind kind, Texture? texture, int nameId)
    {
        Kind = kind;
        Texture = texture;
        NameId = nameId;
    }

    public RenderTargetKind Kind { get; }

    public Texture? Texture { get; }

    /// <summary>The property number of a temporary's name.</summary>
    public int NameId { get; }

    public static RenderTargetIdentifier CameraTarget => new(RenderTargetKind.CameraTarget, null, 0);

    public static RenderTargetIdentifier CurrentActive => new(RenderTargetKind.CurrentActive, null, 0);

    /// <summary>A temporary (or global texture) by name.</summary>
    public RenderTargetIdentifier(string name)
        : this(RenderTargetKind.Named, null, ShaderIds.PropertyToID(name))
    {
    }

    public RenderTargetIdentifier(int nameId)
        : this(RenderTargetKind.Named, null, nameId)
    {
    }

    public RenderTargetIdentifier(Texture texture)
        : this(RenderTargetKind.Texture, texture ?? throw new ArgumentNullException(nameof(texture)), 0)
    {
    }

    public static implicit operator RenderTargetIdentifier(Texture texture) => new(texture);

    public static implicit operator RenderTargetIdentifier(int nameId) => new(nameId);

    public override string ToString() => Kind switch
    {
        RenderTargetKind.Texture => Texture?.Name ?? "texture",
        RenderTargetKind.Named => ShaderIds.NameOf(NameId),
        _ => Kind.ToString(),
    };
}
