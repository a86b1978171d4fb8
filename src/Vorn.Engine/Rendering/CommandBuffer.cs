/*
 * Records rendering work as a list of plain data to be run later: each recording method appends
 * one command, whose kind tells the runner which of the other fields to read. No texture is made
 * and nothing is drawn while recording. Commands stay in call order, so a temporary has to be
 * requested before the commands that use its name, and a target set before the draws meant for it.
 * Recording again adds to what is there, so a reused buffer needs a Clear first.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Rendering;

/// <summary>
/// A recorded list of render commands, run now (<see cref="RenderWorld.ExecuteCommandBuffer"/>) or at a
/// point of a camera's render (<see cref="Camera.AddCommandBuffer"/>). Temporaries it gets by name live
/// until it releases them (or the run ends) and are global textures under their names meanwhile.
/// </summary>
/// <remarks>Main thread. Running a buffer does not allocate once its temporaries are pooled.</remarks>
public sealed class CommandBuffer
{
    private readonly List<RenderCommand> _commands = new();

    public string Name { get; set; } = string.Empty;

    public int Count => _commands.Count;

    /// <summary>
    /// The live list, not a copy: recording or clearing while someone enumerates it makes the
    /// enumeration throw.
    /// </summary>
    internal List<RenderCommand> Commands => _commands;

    /// <summary>
    /// Empties the list but keeps its capacity, so recording a similar number of commands again
    /// does not grow it. The name stays.
    /// </summary>
    public void Clear() => _commands.Clear();

    /// <summary>
    /// Mind the order: depth comes before format here, but after it in the descriptor.
    /// </summary>
    public void GetTemporaryRT(int nameId, int width, int height, int depthBuffer = 0, TextureFilter filter = TextureFilter.Bilinear,
        RenderTextureFormat format = RenderTextureFormat.Default) =>
        GetTemporaryRT(nameId, new RenderTextureDescriptor(width, height, format, depthBuffer), filter);

    public void GetTemporaryRT(int nameId, RenderTextureDescriptor descriptor, TextureFilter filter = TextureFilter.Bilinear) =>
        _commands.Add(new RenderCommand { Kind = RenderCommandKind.GetTemporary, NameId = nameId, Descriptor = descriptor, Filter = filter });

    public void ReleaseTemporaryRT(int nameId) => _commands.Add(new RenderCommand { Kind = RenderCommandKind.ReleaseTemporary, NameId = nameId });

    public void SetRenderTarget(RenderTargetIdentifier target) => _commands.Add(new RenderCommand { Kind = RenderCommandKind.SetRenderTarget, Target = target });

    /// <summary>
    /// The colour is stored even when clearColor is false, so the flags alone say what to clear.
    /// </summary>
    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor) =>
        _commands.Add(new RenderCommand { Kind = RenderCommandKind.Clear, ClearDepth = clearDepth, ClearColor = clearColor, Color = backgroundColor });

    /// <summary>Draws <paramref name="source"/> into <paramref name="destination"/> with a material pass (the copy shader when none).</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material? material = null, int pass = 0) =>
        _commands.Add(new RenderCommand { Kind = RenderCommandKind.Blit, Source = source, Target = destination, Material = material, Pass = pass });

    public void CopyTexture(RenderTargetIdentifier source, RenderTargetIdentifier destination) =>
        _commands.Add(new RenderCommand { Kind = RenderCommandKind.Copy, Source = source, Target = destination });

    /// <summary>
    /// The name becomes an id while recording; callers that hold the id can use the other overload
    /// and skip the lookup.
    /// </summary>
    public void SetGlobalTexture(string name, RenderTargetIdentifier value) => SetGlobalTexture(ShaderIds.PropertyToID(name), value);

    /// <summary>
    /// The texture travels in Source, because the command reads it; Target is for what gets
    /// written.
    /// </summary>
    public void SetGlobalTexture(int nameId, RenderTargetIdentifier value) =>
        _commands.Add(new RenderCommand { Kind = RenderCommandKind.SetGlobalTexture, NameId = nameId, Source = value });

    /// <summary>
    /// A float has no field of its own here and travels in X: 0.5 is stored as (0.5, 0, 0, 0).
    /// </summary>
    public void SetGlobalFloat(string name, float value) =>
        _commands.Add(new RenderCommand { Kind = RenderCommandKind.SetGlobalFloat, NameId = ShaderIds.PropertyToID(name), Vector = new Vector4(value, 0, 0, 0) });

    public void SetGlobalVector(string name, Vector4 value) =>
        _commands.Add(new RenderCommand { Kind = RenderCommandKind.SetGlobalVector, NameId = ShaderIds.PropertyToID(name), Vector = value });

    /// <summary>
    /// Recorded as a vector command through the colour's implicit conversion, so no separate colour
    /// kind reaches the runner.
    /// </summary>
    public void SetGlobalColor(string name, Color value) => SetGlobalVector(name, value);

    public void SetGlobalMatrix(string name, in Matrix4x4 value) =>
        _commands.Add(new RenderCommand { Kind = RenderCommandKind.SetGlobalMatrix, NameId = ShaderIds.PropertyToID(name), Matrix = value });

    public void EnableShaderKeyword(string keyword) => _commands.Add(new RenderCommand { Kind = RenderCommandKind.EnableKeyword, Keyword = keyword });

    public void DisableShaderKeyword(string keyword) => _commands.Add(new RenderCommand { Kind = RenderCommandKind.DisableKeyword, Keyword = keyword });

    /// <summary>Draws a mesh into the current target with the view of the camera being drawn (or clip space outside one).</summary>
    public void DrawMesh(Mesh mesh, in Matrix4x4 matrix, Material material, int subMesh = 0, int pass = -1, MaterialPropertyBlock? properties = null)
    {
        // Checked while recording, so the exception points at the faulty caller and not at a later
        // run.
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        // Mesh and material are kept by reference, while the matrix and property values are
        // copied. A null or empty block is stored as null, which spares allocating a sheet.
        _commands.Add(new RenderCommand
        {
            Kind = RenderCommandKind.DrawMesh,
            Mesh = mesh,
            Matrix = matrix,
            Material = material,
            SubMesh = subMesh,
            Pass = pass,
            Properties = properties is null || properties.IsEmpty ? null : Snapshot(properties),
        });
    }

    /// <summary>Draws a renderer's mesh with another material.</summary>
    public void DrawRenderer(Renderer renderer, Material material, int subMesh = 0, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(material);
        // Carries no matrix or property block, unlike a mesh draw; only the renderer reference is
        // recorded.
        _commands.Add(new RenderCommand { Kind = RenderCommandKind.DrawRenderer, Renderer = renderer, Material = material, SubMesh = subMesh, Pass = pass });
    }

    /// <summary>
    /// View goes in Matrix and projection in Matrix2; the runner must read them in that order.
    /// </summary>
    public void SetViewProjectionMatrices(in Matrix4x4 view, in Matrix4x4 projection) =>
        _commands.Add(new RenderCommand { Kind = RenderCommandKind.SetViewProjection, Matrix = view, Matrix2 = projection });

    /// <summary>
    /// Gives each draw its own sheet, so a caller can refill one block between draws: set red,
    /// draw, set blue, draw, and the first draw keeps red. This allocates at recording time.
    /// </summary>
    private static PropertySheet Snapshot(MaterialPropertyBlock block)
    {
        var sheet = new PropertySheet();
        sheet.CopyFrom(block.Values);
        return sheet;
    }
}
