namespace Vorn.Engine.Scene;

/// <summary>A scene load or unload started now and carried out at the next drain of the main-thread queue.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class SceneOperation
{
    internal SceneOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The scene loaded (or unloaded), once done.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Raised once when the operation is done.</summary>
    public event Action<SceneOperation>? Completed;

    internal void Finish(Scene? scene)
    {
        Scene = scene;
        IsDone = true;
        Action<SceneOperation>? completed = Completed;
        Completed = null;
        completed?.Invoke(this);
    }
}
