namespace Vorn.Engine.Routines;

/// <summary>
/// Routines waiting for one resumption point. While a batch is taken, new waits land in the next
/// batch, so a routine that yields the same wait again resumes at the next such point, not now.
/// </summary>
internal sealed class RoutineQueue
{
    private List<Coroutine> _waiting = new();
    private List<Coroutine> _spare = new();

    public int Count => _waiting.Count;

    public void Add(Coroutine coroutine) => _waiting.Add(coroutine);

    /// <summary>Takes the current batch; give it back with <see cref="Return"/> when done.</summary>
    public List<Coroutine> Take()
    {
        List<Coroutine> batch = _waiting;
        _waiting = _spare;
        _spare = batch;
        return batch;
    }

    public void Return(List<Coroutine> batch) => batch.Clear();
}
