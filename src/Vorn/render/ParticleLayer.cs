using Vorn.Engine.Scene;
using Vorn.Resources;
using Vorn.UI;

namespace Vorn.Render;

/// <summary>
/// Layers an effect's particle renderers between the kit's panels, relative to one widget (the target). This
/// build holds the layer's settings, which the effect loader copies into it; the sorting itself comes with
/// the rendering effects.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class ParticleLayer : Behaviour
{
    /// <summary>In front of, behind, or level with the target.</summary>
    public enum RenderType
    {
        NONE = 0,
        FRONT = 1,
        BACK = 2,
    }

    public UIWidget? mTarget;
    public RenderType mType = RenderType.NONE;
    public bool useRenderQueue = true;
    public int mDepth;
    public bool useSharedMatrl;
    public bool checkVisible;
    public int mOrder;
    public GameObject? root;

    /// <summary>Copies the effect loader's layering settings, in the loader's field order.</summary>
    public void CopyFromAsync(AsyncEffect asyncEffect)
    {
        ArgumentNullException.ThrowIfNull(asyncEffect);
        mTarget = asyncEffect.mTarget;
        mType = asyncEffect.mType;
        useRenderQueue = asyncEffect.useRenderQueue;
        mDepth = asyncEffect.mDepth;
        useSharedMatrl = asyncEffect.useSharedMatrl;
        mOrder = asyncEffect.mOrder;
        root = asyncEffect.root;
    }
}
