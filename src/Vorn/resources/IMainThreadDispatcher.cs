namespace Vorn.Resources;

/// <summary>Hands work from any thread to the main thread, which runs it in posting order.</summary>
/// <remarks>Thread: <see cref="Post"/> from any thread.</remarks>
public interface IMainThreadDispatcher
{
    void Post(Action<object?> work, object? state);
}
