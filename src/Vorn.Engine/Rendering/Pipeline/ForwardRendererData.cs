namespace Vorn.Engine.Rendering.Pipeline;

/// <summary>
/// The data of the pipeline's forward renderer: besides the features, the layers its opaque and
/// transparent passes draw, whether transparent objects receive shadows, and temporal anti-aliasing.
/// Changing a mask or the shadow switch marks the data for a rebuild; <see cref="TAA"/> does not.
/// </summary>
/// <remarks>Main thread.</remarks>
public class ForwardRendererData : RendererData
{
    private int _opaqueLayerMask = -1;
    private int _transparentLayerMask = -1;
    private bool _shadowTransparentReceive = true;

    public ForwardRendererData(string name = "ForwardRenderer", IEnumerable<RendererFeature?>? features = null)
        : base(name, features)
    {
    }

    /// <summary>Layers the opaque pass draws, bit n for layer n.</summary>
    public int OpaqueLayerMask
    {
        get => _opaqueLayerMask;
        set
        {
            _opaqueLayerMask = value;
            SetDirty();
        }
    }

    /// <summary>Layers the transparent pass draws, bit n for layer n.</summary>
    public int TransparentLayerMask
    {
        get => _transparentLayerMask;
        set
        {
            _transparentLayerMask = value;
            SetDirty();
        }
    }

    /// <summary>Whether transparent objects take the main light's shadow.</summary>
    public bool ShadowTransparentReceive
    {
        get => _shadowTransparentReceive;
        set
        {
            _shadowTransparentReceive = value;
            SetDirty();
        }
    }

    /// <summary>Temporal anti-aliasing: stored for the anti-aliasing passes.</summary>
    public bool TAA { get; set; }
}
