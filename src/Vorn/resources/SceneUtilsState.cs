using Vorn.Engine.Scene;

namespace Vorn.Resources;

/// <summary>The scene utilities' class-wide state in one context.</summary>
/// <remarks>Thread: main only.</remarks>
internal sealed class SceneUtilsState
{
    public Action<Scene, LoadSceneMode>? SceneLoadedCallback { get; set; }

    public Action<Scene>? SceneUnloadedCallback { get; set; }

    public int AsyncUploadTimeSliceBackup { get; set; } = 2;

    public int AsyncUploadTimeSliceLoadScene { get; set; } = 8;

    /// <summary>Whether a load raised the slice and no scene has loaded since.</summary>
    public bool SliceRaised { get; set; }

    public Dictionary<string, SceneUtils.LoaderRef> LoaderRefs { get; } = new(StringComparer.Ordinal);

    /// <summary>The engine whose scene events the handlers are subscribed to.</summary>
    public Vorn.Engine.Engine? Subscribed { get; set; }
}
