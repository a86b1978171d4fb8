/*
 * Runs draws and copies that happen at once, outside the normal scene pass, and keeps the queue of
 * meshes that callers submit for cameras to pick up. Blits, command buffers and single mesh draws
 * fill a scratch DrawList, bind or keep a target, and go through DrawRange. Queued meshes take
 * another path: DrawMesh and DrawMeshInstanced store them, AddImmediateDraws copies the visible
 * ones into a camera's list, and ClearImmediateDraws empties the queue. Scratch lists and blit
 * property sheets are reused as stacks, so each begin must be matched by its end, even when a draw
 * throws. ActiveRenderTexture carries the current target from one operation to the next.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Rendering;

public sealed partial class RenderWorld
{
    /// <summary>
    /// Looked up once, so a blit sets its source by integer id instead of by name.
    /// </summary>
    private static readonly int s_mainTex = ShaderIds.PropertyToID(Material.MainTextureProperty);

    /// <summary>
    /// A stack of reusable lists: entries below _scratchDepth are in use, the rest wait for the
    /// next BeginScratch.
    /// </summary>
    private readonly List<DrawList> _scratch = new();
    private readonly List<PropertySheet> _blitValues = new();
    /// <summary>
    /// Textures held by command buffers, keyed by name id. An entry stays until ReleaseNamed
    /// removes it and hands its texture back to the pool.
    /// </summary>
    private readonly Dictionary<int, RenderTexture> _namedTemporaries = new();
    private readonly List<ImmediateDraw> _immediate = new();
    /// <summary>
    /// Reusable copies of callers' property values. The first _immediateValueCount sheets belong to
    /// queued draws; later ones are free.
    /// </summary>
    private readonly List<PropertySheet> _immediateValues = new();
    /// <summary>
    /// One shared store for the matrices of the queued draws; each draw keeps only a start index
    /// and a count into it.
    /// </summary>
    private readonly MatrixBuffer _immediateMatrices = new();
    private int _immediateValueCount;
    private int _scratchDepth;

    /// <summary>A render texture from the pool, lent until <see cref="ReleaseTemporary"/>.</summary>
    public RenderTexture GetTemporary(RenderTextureDescriptor descriptor, TextureFilter filter = TextureFilter.Bilinear) => Pool.Get(descriptor, filter);

    /// <summary>
    /// The descriptor takes the format before the depth, the reverse of this method's parameter
    /// order.
    /// </summary>
    public RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default) =>
        Pool.Get(new RenderTextureDescriptor(width, height, format, depth));

    public void ReleaseTemporary(RenderTexture? texture) => Pool.Release(texture);

    /// <summary>
    /// Draws <paramref name="source"/> over all of <paramref name="destination"/> (the screen when null)
    /// with a pass of a material (every pass when <paramref name="pass"/> is -1); the source is the
    /// material's "_MainTex" for the draw. The destination becomes the active render texture.
    /// </summary>
    public void Blit(Texture? source, RenderTexture? destination, Material? material = null, int pass = -1) =>
        BlitWith(source, destination, null, material, pass);

    /// <summary>
    /// <see cref="Blit(Texture?, RenderTexture?, Material?, int)"/> into <paramref name="destination"/>'s
    /// colour with the depth and stencil of <paramref name="depthBuffer"/> (a render texture of its size with a
    /// depth buffer), so the pass's stencil test reads what earlier draws into <paramref name="depthBuffer"/> wrote.
    /// </summary>
    /// <returns>false when the device drew with <paramref name="destination"/>'s own depth instead (it cannot pair them)</returns>
    public bool Blit(Texture? source, RenderTexture destination, RenderTexture depthBuffer, Material material, int pass)
    {
        // BlitWith reads a null destination as the screen and a null depth buffer as no pairing,
        // so a null let through here would change what is drawn instead of failing.
        ArgumentNullException.ThrowIfNull(destination);
        ArgumentNullException.ThrowIfNull(depthBuffer);
        return BlitWith(source, destination, depthBuffer, material, pass);
    }

    /// <summary>Clears all of a render texture: its colour, and its depth with the stencil.</summary>
    public void Clear(RenderTexture target, bool color, bool depth, Color background)
    {
        ArgumentNullException.ThrowIfNull(target);
        // The target must be bound first, because Device.Clear is given no texture and acts on
        // whatever is bound.
        Device.SetRenderTarget(target);
        Device.Clear(color, depth, background, FullViewport(target));
        ActiveRenderTexture = target;
        target.MarkDrawn();
    }

    /// <summary>
    /// Draws a full-screen quad with the source bound as the main texture. Returns true only when a
    /// depth buffer was given and the device bound it together with the destination; a plain blit
    /// returns false.
    /// </summary>
    private bool BlitWith(Texture? source, RenderTexture? destination, RenderTexture? depthBuffer, Material? material, int pass)
    {
        material ??= BlitMaterial;
        if (source is not null && ReferenceEquals(source, destination))
        {
            // a texture cannot be read while it is drawn into: go through a copy
            RenderTexture copy = Pool.Get(destination!.Descriptor);
            try
            {
                // The second call has the copy as its source, so the same-texture test fails and
                // it draws normally. The finally returns the copy to the pool only after that
                // draw, or after an exception.
                Device.CopyTexture(source, copy);
                return BlitWith(copy, destination, depthBuffer, material, pass);
            }
            finally
            {
                Pool.Release(copy);
            }
        }

        // With a null source the sheet stays empty, so the blit itself supplies no main texture.
        PropertySheet values = BlitValues();
        if (source is not null)
        {
            values.SetTexture(s_mainTex, source);
        }

        // For the screen, _screenViewport wins when it is set; otherwise the rectangle covers the
        // whole screen size.
        RectInt viewport = destination is not null ? new RectInt(0, 0, destination.Width, destination.Height) : _screenViewport ?? ScreenViewport();
        DrawList list = BeginScratch();
        bool paired = false;
        try
        {
            // The identity matrix leaves the quad as it is, and the clip-space view used below
            // adds no camera transform, so the quad's own coordinates decide what it covers.
            list.AddPasses(FullScreenQuad, 0, material, Matrix4x4.Identity, values, pass);
            list.Sort();
            IRenderDevice device = Device;
            if (depthBuffer is not null && destination is not null)
            {
                paired = device.SetRenderTarget(destination, depthBuffer);
            }
            else
            {
                device.SetRenderTarget(destination);
            }

            DrawRange(device, list, 0, list.Count, CameraMatrices.ClipSpace(viewport));
        }
        finally
        {
            // Both stacks are popped here, so a failed draw cannot leave their depths raised for
            // later blits.
            EndScratch();
            _blitValueDepth--;
        }

        // Reached only when the draw succeeded; after an exception the active texture is still the
        // previous one.
        ActiveRenderTexture = destination;
        if (destination is not null)
        {
            destination.MarkDrawn();
            FinishTarget(destination);
        }

        return paired;
    }

    /// <summary>Copies a texture's pixels into a render texture of the same size.</summary>
    public void CopyTexture(Texture source, RenderTexture destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        // A mismatch is logged, not thrown, so a command buffer holding such a copy carries on
        // with its next command.
        if (source.Width != destination.Width || source.Height != destination.Height)
        {
            Engine.Log(LogKind.Error, $"CopyTexture: {source.Width}x{source.Height} and {destination.Width}x{destination.Height} differ in size; nothing was copied.");
            return;
        }

        Device.CopyTexture(source, destination);
        destination.MarkDrawn();
    }

    /// <summary>
    /// Reads a rectangle (bottom-left origin) of the active render texture (the screen when none) into a
    /// texture, with its bottom-left pixel at (<paramref name="x"/>, <paramref name="y"/>). Call
    /// <see cref="Texture2D.Apply"/> to draw with the result.
    /// </summary>
    public void ReadPixels(Texture2D destination, RectInt source, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(destination);
        (int w, int h) = ActiveRenderTexture is { } active ? (active.Width, active.Height) : ScreenSize;
        RectInt rect = source.ClampTo(w, h);
        // A rectangle with no pixels inside the target leaves the destination untouched.
        if (rect.Width == 0 || rect.Height == 0)
        {
            return;
        }

        byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(rect.Width * rect.Height * 4);
        try
        {
            // A rented array can be longer than requested, so it is cut to exactly four bytes per
            // pixel before the device and the texture see it.
            Span<byte> pixels = buffer.AsSpan(0, rect.Width * rect.Height * 4);
            if (Device.ReadPixels(ActiveRenderTexture, rect, pixels))
            {
                // The destination moves by as much as clamping moved the corner, keeping pixels
                // aligned. If source.X is -5 and is clamped to 0, x = 10 becomes 10 + 0 + 5 = 15.
                destination.WriteRowsTopFirst(x + rect.X - source.X, y + rect.Y - source.Y, rect.Width, rect.Height, pixels);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Reads a whole target (the screen when null) as RGBA bytes, top row first; zeros on a headless device.</summary>
    public byte[] ReadPixels(RenderTexture? source)
    {
        (int w, int h) = source is not null ? (source.Width, source.Height) : ScreenSize;
        var pixels = new byte[w * h * 4];
        // The device's result is ignored: the new array starts as zeros, so anything the device
        // does not write stays zero.
        Device.ReadPixels(source, new RectInt(0, 0, w, h), pixels);
        return pixels;
    }

    /// <summary>Runs a command buffer now; temporaries it leaves are given back when it ends.</summary>
    public void ExecuteCommandBuffer(CommandBuffer buffer) => ExecuteCommandBuffer(buffer, ActiveRenderTexture);

    /// <summary>
    /// Queues a mesh to be drawn by every camera of this frame (or only <paramref name="camera"/>) whose
    /// culling mask has <paramref name="layer"/>; the values are copied now.
    /// </summary>
    public void DrawMesh(Mesh mesh, in Matrix4x4 matrix, Material? material, int layer, Camera? camera = null, int subMesh = 0,
        MaterialPropertyBlock? properties = null, bool castShadows = true, bool receiveShadows = true)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        // The draw remembers this index, not a reference to the matrix, and looks it up again when
        // a camera collects the queue.
        int start = _immediateMatrices.Reserve(1);
        _immediateMatrices[start] = matrix;
        _immediate.Add(new ImmediateDraw(mesh, subMesh, material, layer, camera, CopyValues(properties), castShadows, receiveShadows, start, 1));
    }

    /// <summary>
    /// Queues a mesh drawn once per matrix, as instanced draws where the material allows. Given the world
    /// box around all of them (<paramref name="worldBounds"/>), the matrices stay one instanced draw, culled
    /// as a whole; without it each instance is culled alone and equal neighbours are merged.
    /// </summary>
    public void DrawMeshInstanced(Mesh mesh, int subMesh, Material? material, ReadOnlySpan<Matrix4x4> matrices, MaterialPropertyBlock? properties = null,
        int layer = 0, Camera? camera = null, bool castShadows = true, bool receiveShadows = true, Bounds? worldBounds = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        // Returning early avoids queueing an empty draw and taking a property sheet for it.
        if (matrices.IsEmpty)
        {
            return;
        }

        int start = _immediateMatrices.Reserve(matrices.Length);
        matrices.CopyTo(_immediateMatrices.Slice(start, matrices.Length));
        _immediate.Add(new ImmediateDraw(mesh, subMesh, material, layer, camera, CopyValues(properties), castShadows, receiveShadows, start, matrices.Length,
            worldBounds));
    }

    /// <summary>
    /// Plays the commands in order. The local current follows the target they select, view holds an
    /// explicit camera once one is set, and cameraTarget is what the camera-target identifier
    /// resolves to.
    /// </summary>
    internal void ExecuteCommandBuffer(CommandBuffer buffer, RenderTexture? cameraTarget)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // Names added from this index on belong to this call, so the cleanup at the end leaves
        // those of an enclosing execution alone.
        int firstTemporary = _bufferTemporaries.Count;
        RenderTexture? current = ActiveRenderTexture;
        CameraMatrices? view = null;
        List<RenderCommand> commands = buffer.Commands;
        try
        {
            for (int i = 0; i < commands.Count; i++)
            {
                RenderCommand c = commands[i];
                switch (c.Kind)
                {
                    case RenderCommandKind.GetTemporary:
                        // Asking for a name already in use first returns the older texture to the
                        // pool; otherwise the dictionary entry would be overwritten and that
                        // texture lost.
                        ReleaseNamed(c.NameId);
                        RenderTexture t = Pool.Get(c.Descriptor, c.Filter);
                        _namedTemporaries[c.NameId] = t;
                        _bufferTemporaries.Add(c.NameId);
                        // Also published as a global, so later draws can sample the temporary by
                        // name.
                        Globals.SetTexture(c.NameId, t);
                        break;
                    case RenderCommandKind.ReleaseTemporary:
                        // The name stays in _bufferTemporaries; the final cleanup tries it again
                        // and finds nothing to release.
                        ReleaseNamed(c.NameId);
                        break;
                    case RenderCommandKind.SetRenderTarget:
                        current = ResolveTarget(c.Target, cameraTarget, current);
                        Device.SetRenderTarget(current);
                        break;
                    case RenderCommandKind.Clear:
                        Device.Clear(c.ClearColor, c.ClearDepth, c.Color, current is null ? _screenViewport ?? ScreenViewport() : FullViewport(current));
                        break;
                    case RenderCommandKind.Blit:
                        Blit(ResolveTexture(c.Source, cameraTarget, current), ResolveTarget(c.Target, cameraTarget, current), c.Material, c.Pass < 0 ? -1 : c.Pass);
                        // Blit makes its destination active, so later commands that use the
                        // current target must follow it there.
                        current = ActiveRenderTexture;
                        break;
                    case RenderCommandKind.Copy:
                        // Skipped when either side resolves to null, so this command cannot copy
                        // to or from the screen.
                        if (ResolveTexture(c.Source, cameraTarget, current) is { } from && ResolveTarget(c.Target, cameraTarget, current) is { } to)
                        {
                            CopyTexture(from, to);
                        }

                        break;
                    case RenderCommandKind.SetGlobalTexture:
                        Globals.SetTexture(c.NameId, ResolveTexture(c.Source, cameraTarget, current));
                        break;
                    case RenderCommandKind.SetGlobalFloat:
                        Globals.SetFloat(c.NameId, c.Vector.X);
                        break;
                    case RenderCommandKind.SetGlobalVector:
                        Globals.SetVector(c.NameId, c.Vector);
                        break;
                    case RenderCommandKind.SetGlobalMatrix:
                        Globals.SetMatrix(c.NameId, c.Matrix);
                        break;
                    case RenderCommandKind.EnableKeyword:
                        Globals.EnableKeyword(c.Keyword!);
                        break;
                    case RenderCommandKind.DisableKeyword:
                        Globals.DisableKeyword(c.Keyword!);
                        break;
                    case RenderCommandKind.SetViewProjection:
                        // The inverse of the view matrix gives the camera position: a view that
                        // translates by (0, 0, -5) yields (0, 0, 5). The viewport comes from the
                        // target current at this moment, so a buffer should select its target
                        // before this command. The view then serves later mesh draws until it is
                        // replaced.
                        view = new CameraMatrices(c.Matrix, c.Matrix2, MatrixMath.InverseOrIdentity(c.Matrix).Translation, 0f, 1f,
                            current is null ? ScreenViewport() : FullViewport(current), InvertCulling);
                        break;
                    case RenderCommandKind.DrawMesh:
                        DrawNow(c.Mesh!, c.SubMesh, c.Material!, c.Matrix, c.Properties, c.Pass, view ?? ViewFor(current));
                        break;
                    case RenderCommandKind.DrawRenderer:
                        // The renderer is asked for its mesh and matrix at execution time, not
                        // when the command was recorded. A null or destroyed renderer, or one
                        // without draw data, is skipped.
                        if (c.Renderer is { IsDestroyed: false } r && r.GetDrawData(out Mesh? mesh, out Matrix4x4 m, out _) && mesh is not null)
                        {
                            DrawNow(mesh, c.SubMesh, c.Material!, m, null, c.Pass, view ?? ViewFor(current));
                        }

                        break;
                }
            }
        }
        finally
        {
            // A name requested twice is listed twice; the first release frees its texture and the
            // second does nothing. Running this in the finally returns temporaries even when a
            // command throws.
            for (int i = _bufferTemporaries.Count - 1; i >= firstTemporary; i--)
            {
                ReleaseNamed(_bufferTemporaries[i]);
            }

            _bufferTemporaries.RemoveRange(firstTemporary, _bufferTemporaries.Count - firstTemporary);
            // SetRenderTarget commands change only the local and the device, so the final target
            // is published here.
            ActiveRenderTexture = current;
        }
    }

    private readonly List<int> _bufferTemporaries = new();
    /// <summary>
    /// How many sheets of _blitValues are in use. BlitValues raises it and BlitWith lowers it in
    /// its finally.
    /// </summary>
    private int _blitValueDepth;

    /// <summary>
    /// Draws one mesh at once into whatever target the device has bound; it binds none itself, so
    /// the caller must have done so. A mesh that fails CheckMesh draws nothing.
    /// </summary>
    private void DrawNow(Mesh mesh, int subMesh, Material material, in Matrix4x4 matrix, PropertySheet? values, int pass, in CameraMatrices view)
    {
        if (!CheckMesh(mesh))
        {
            return;
        }

        DrawList list = BeginScratch();
        try
        {
            list.AddPasses(mesh, subMesh, material, matrix, values, pass);
            list.Sort();
            DrawRange(Device, list, 0, list.Count, view);
        }
        finally
        {
            EndScratch();
        }
    }

    /// <summary>The view of the camera being drawn when the target is its own; clip space over the target otherwise.</summary>
    private CameraMatrices ViewFor(RenderTexture? target)
    {
        // Only the depth is tested, not the target: while a camera is being drawn, its matrices
        // are used for any target. A depth of 2 reads index 1, the innermost camera.
        if (_renderDepth > 0)
        {
            return _matrixStack[_renderDepth - 1];
        }

        return CameraMatrices.ClipSpace(target is null ? ScreenViewport() : FullViewport(target));
    }

    /// <summary>
    /// Null stands for the screen when binding or blitting. A name is sought first among the
    /// temporaries and then among the global textures; an unknown name, or a texture that is not a
    /// render texture, gives null.
    /// </summary>
    private RenderTexture? ResolveTarget(RenderTargetIdentifier id, RenderTexture? cameraTarget, RenderTexture? current) => id.Kind switch
    {
        RenderTargetKind.CameraTarget => cameraTarget,
        RenderTargetKind.CurrentActive => current,
        RenderTargetKind.Texture => id.Texture as RenderTexture,
        _ => _namedTemporaries.TryGetValue(id.NameId, out RenderTexture? t) ? t : Globals.Values.TryGetTexture(id.NameId, out TextureSlot s) ? s.Texture as RenderTexture : null,
    };

    /// <summary>
    /// Named lookups are repeated here without the cast to RenderTexture, so an ordinary global
    /// texture can be a source although it cannot be a target.
    /// </summary>
    private Texture? ResolveTexture(RenderTargetIdentifier id, RenderTexture? cameraTarget, RenderTexture? current) => id.Kind switch
    {
        RenderTargetKind.Texture => id.Texture,
        RenderTargetKind.Named => _namedTemporaries.TryGetValue(id.NameId, out RenderTexture? t) ? t : Globals.Values.TryGetTexture(id.NameId, out TextureSlot s) ? s.Texture : null,
        _ => ResolveTarget(id, cameraTarget, current),
    };

    private void ReleaseNamed(int nameId)
    {
        // Removing and testing in one step makes a repeated release, or an unknown name, do
        // nothing.
        if (_namedTemporaries.Remove(nameId, out RenderTexture? t))
        {
            Pool.Release(t);
            // The global is cleared too, so draws stop sampling a texture the pool may lend to
            // someone else.
            Globals.SetTexture(nameId, null);
        }
    }

    private RectInt ScreenViewport()
    {
        (int w, int h) = ScreenSize;
        return new RectInt(0, 0, w, h);
    }

    /// <summary>
    /// Hands out the next free list, adding one when all are in use. At depth 0 the caller gets
    /// index 0; a nested call before EndScratch gets index 1, so the outer list is not overwritten.
    /// </summary>
    private DrawList BeginScratch()
    {
        if (_scratchDepth == _scratch.Count)
        {
            _scratch.Add(new DrawList(this));
        }

        DrawList list = _scratch[_scratchDepth++];
        list.Begin(null, Vector3.Zero, -Vector3.UnitZ, 1f);
        return list;
    }

    private void EndScratch()
    {
        // The depth drops before indexing, so the list cleared is the last one handed out. Begin
        // and end calls must therefore nest strictly.
        _scratch[--_scratchDepth].Clear();
    }

    private PropertySheet BlitValues()
    {
        if (_blitValueDepth == _blitValues.Count)
        {
            _blitValues.Add(new PropertySheet());
        }

        PropertySheet values = _blitValues[_blitValueDepth++];
        // Cleared on taking, not on return, so a blit without a source cannot inherit the previous
        // blit's texture.
        values.Clear();
        return values;
    }

    /// <summary>
    /// Copies the block into a pooled sheet, so the caller may change or reuse the block before the
    /// cameras draw. A null or empty block needs no sheet and gives null. Sheets are freed together
    /// by ClearImmediateDraws.
    /// </summary>
    private PropertySheet? CopyValues(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty)
        {
            return null;
        }

        if (_immediateValueCount == _immediateValues.Count)
        {
            _immediateValues.Add(new PropertySheet());
        }

        PropertySheet sheet = _immediateValues[_immediateValueCount++];
        sheet.CopyFrom(block.Values);
        return sheet;
    }

    /// <summary>
    /// Adds the queued draws this camera can see to its list. Nothing leaves the queue, so the next
    /// camera can go through the same entries.
    /// </summary>
    private void AddImmediateDraws(Camera camera, DrawList list, in Frustum frustum)
    {
        int mask = camera.CullingMask;
        for (int i = 0; i < _immediate.Count; i++)
        {
            ImmediateDraw d = _immediate[i];
            // A draw bound to another camera, or on a layer outside the mask, is dropped before
            // its mesh is checked. Layers wrap at 32: with a mask of 5, layer 2 tests bit 4 and
            // passes, layer 1 tests bit 2 and fails, and layer 33 acts as layer 1.
            if ((d.Camera is not null && !ReferenceEquals(d.Camera, camera)) || (mask & (1 << (d.Layer & 31))) == 0 || !CheckMesh(d.Mesh))
            {
                continue;
            }

            // With caller-supplied bounds one test accepts or rejects the whole run, so the box
            // must enclose every instance or visible ones vanish with it.
            if (d.WorldBounds is { } whole)
            {
                if (frustum.Intersects(whole))
                {
                    list.AddInstancedRun(d.Mesh, d.SubMesh, d.Material, _immediateMatrices.Slice(d.MatrixStart, d.MatrixCount), whole.Center, d.Values,
                        d.ReceiveShadows);
                }

                continue;
            }

            for (int k = 0; k < d.MatrixCount; k++)
            {
                ref Matrix4x4 m = ref _immediateMatrices[d.MatrixStart + k];
                // The mesh's box is moved into world space for each instance, so those outside the
                // frustum are left out one by one.
                Bounds box = MatrixMath.TransformBounds(d.Mesh.Bounds, m);
                if (frustum.Intersects(box))
                {
                    list.Add(d.Mesh, d.SubMesh, d.Material, m, box.Center, d.Values, null, -1, 0, -1, default, d.ReceiveShadows);
                }
            }
        }
    }

    /// <summary>
    /// Must run only after the cameras have collected the queue: it drops the draws, their matrices
    /// and their property values together. The sheets themselves are kept for reuse.
    /// </summary>
    private void ClearImmediateDraws()
    {
        _immediate.Clear();
        _immediateMatrices.Clear();
        for (int i = 0; i < _immediateValueCount; i++)
        {
            _immediateValues[i].Clear();
        }

        // Reset after the loop, which needs the old count to know which sheets were used.
        _immediateValueCount = 0;
    }

    /// <summary>
    /// One queued request. Its matrices are the MatrixCount entries from MatrixStart in
    /// _immediateMatrices, valid until ClearImmediateDraws. A null Camera means any camera, and
    /// null WorldBounds means each instance is culled separately.
    /// </summary>
    private readonly record struct ImmediateDraw(Mesh Mesh, int SubMesh, Material? Material, int Layer, Camera? Camera, PropertySheet? Values,
        bool CastShadows, bool ReceiveShadows, int MatrixStart, int MatrixCount, Bounds? WorldBounds = null);
}
