namespace Vorn.Engine.Assets;

/// <summary>A bundle open running on a worker thread. Reading <see cref="AssetBundle"/> completes it at once.</summary>
/// <remarks>Any thread.</remarks>
public sealed class AssetBundleCreateRequest
{
    private readonly Task<AssetBundle?> _task;

    internal AssetBundleCreateRequest(Task<AssetBundle?> task)
    {
        _task = task;
    }

    public bool IsDone => _task.IsCompleted;

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The opened bundle, or null when it failed; waits for the open when not done.</summary>
    public AssetBundle? AssetBundle => _task.GetAwaiter().GetResult();
}
