using Vorn.Engine.Assets;

namespace Vorn.Engine.Rendering;

/// <summary>
/// Render textures lent out for a while (effect passes, camera pictures before image effects). A request
/// takes a free texture of the same description when there is one, else makes one; a texture given back
/// waits to be lent again and is destroyed after <see cref="IdleFrames"/> frames unused.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class TemporaryRenderTexturePool
{
    /// <summary>Frames a returned texture waits before it is destroyed.</summary>
    public const int IdleFrames = 15;

    private readonly List<RenderTexture> _free = new();
    private readonly List<RenderTexture> _lent = new();
    private int _frame;

    /// <summary>Textures lent out now.</summary>
    public int LentCount => _lent.Count;

    /// <summary>Textures waiting to be lent again.</summary>
    public int FreeCount => _free.Count;

    /// <summary>Textures made since the pool was created.</summary>
    public int Created { get; private set; }

    public RenderTexture Get(RenderTextureDescriptor descriptor, TextureFilter filter = TextureFilter.Bilinear)
    {
        Texture.CheckSize(descriptor.Width, descriptor.Height);
        RenderTextureDescriptor wanted = Normalise(descriptor);
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            RenderTexture candidate = _free[i];
            if (candidate.IsDestroyed)
            {
                _free.RemoveAt(i);
                continue;
            }

            if (Normalise(candidate.Descriptor) == wanted)
            {
                _free.RemoveAt(i);
                return Lend(candidate, filter);
            }
        }

        var created = new RenderTexture(descriptor) { Name = "TempBuffer " + (++Created) + " " + descriptor.Width + "x" + descriptor.Height };
        return Lend(created, filter);
    }

    /// <summary>Takes a texture back; one not lent by this pool is ignored.</summary>
    public void Release(RenderTexture? texture)
    {
        if (texture is null || !texture.IsTemporary)
        {
            return;
        }

        int index = _lent.IndexOf(texture);
        if (index < 0)
        {
            return;
        }

        _lent.RemoveAt(index);
        texture.IsTemporary = false;
        texture.ReleasedFrame = _frame;
        if (!texture.IsDestroyed)
        {
            _free.Add(texture);
        }
    }

    /// <summary>Ends a frame: destroys the textures unused for longer than <see cref="IdleFrames"/>.</summary>
    public void EndFrame(int frame)
    {
        _frame = frame;
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            RenderTexture t = _free[i];
            if (t.IsDestroyed || frame - t.ReleasedFrame > IdleFrames)
            {
                _free.RemoveAt(i);
                EngineObject.DestroyImmediate(t);
            }
        }
    }

    /// <summary>Destroys every free texture (lent ones stay with their borrowers).</summary>
    public void Clear()
    {
        foreach (RenderTexture t in _free)
        {
            EngineObject.DestroyImmediate(t);
        }

        _free.Clear();
    }

    private RenderTexture Lend(RenderTexture texture, TextureFilter filter)
    {
        texture.IsTemporary = true;
        texture.Filter = filter;
        texture.Wrap = TextureWrap.Clamp;
        _lent.Add(texture);
        return texture;
    }

    private static RenderTextureDescriptor Normalise(RenderTextureDescriptor d) =>
        d with { ColorFormat = d.ResolvedFormat, DepthBufferBits = d.ResolvedDepth, MsaaSamples = Math.Max(1, d.MsaaSamples) };
}
