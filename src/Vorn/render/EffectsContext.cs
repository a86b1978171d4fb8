using Vorn.Core;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;

namespace Vorn.Render;

/// <summary>
/// Owns the state behind the rendering effects' class-wide members: the registered
/// <see cref="SharedMaterialManager"/> and its per-renderer records, and the outline's material pool and
/// the meshes whose smoothed normals it baked.
/// </summary>
/// <remarks>
/// The static surfaces act on <see cref="Current"/>, the context entered on this async flow. There is no
/// process-wide one: the client enters one for its run and each test its own. Thread: main only.
/// </remarks>
public sealed class EffectsContext
{
    private static readonly AsyncLocal<EffectsContext?> s_current = new();

    /// <summary>The context entered on this flow; main thread only (Debug builds check it).</summary>
    /// <exception cref="InvalidOperationException">None is entered.</exception>
    public static EffectsContext Current
    {
        get
        {
            MainThreadCheck.Require(nameof(EffectsContext));
            return s_current.Value ?? throw new InvalidOperationException(
                "No effects context is entered on this flow: the client enters one for its run, and a test enters its own with Enter().");
        }
    }

    /// <summary>The context entered on this flow, or none.</summary>
    internal static EffectsContext? CurrentOrNone
    {
        get
        {
            MainThreadCheck.Require(nameof(EffectsContext));
            return s_current.Value;
        }
    }

    internal SharedMaterialManager? SharedMaterials { get; set; }

    /// <summary>One record per renderer some effect holds: its shared materials before the first change.</summary>
    internal Dictionary<Renderer, SharedMaterialManager.MaterialInfo> MaterialsInfo { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Outline materials not in use, taken last in, first out.</summary>
    internal List<Material> OutlineMatPool { get; } = [];

    /// <summary>Scratch list for rebuilding a renderer's materials without its outline.</summary>
    internal List<Material?> OutlineTmpList { get; } = [];

    /// <summary>Meshes whose smoothed normals sit in texture-coordinate channel 3; never emptied.</summary>
    internal HashSet<Mesh> SmoothedMeshes { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>The mini-map fog's textures and materials, shared by every fog of the run.</summary>
    internal MiniMapFog.SharedFog Fog { get; } = new();

    /// <summary>A LOD mesh refresh is pending, for every LOD manager.</summary>
    internal bool LodRefreshPending { get; set; }

    /// <summary>Makes this context current on this flow until the scope is disposed.</summary>
    public Scope Enter()
    {
        EffectsContext? previous = s_current.Value;
        s_current.Value = this;
        return new Scope(previous);
    }

    /// <summary>Restores the previous context of the flow.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly EffectsContext? _previous;

        internal Scope(EffectsContext? previous) => _previous = previous;

        public void Dispose() => s_current.Value = _previous;
    }
}
