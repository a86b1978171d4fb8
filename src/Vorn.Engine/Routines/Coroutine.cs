using System.Collections;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Routines;

/// <summary>
/// Handle of a routine started with <see cref="Behaviour.StartCoroutine"/>. Yield it from another routine
/// to wait for this one to end. The wait it is in is kept here, so resuming allocates nothing.
/// Thread: main only.
/// </summary>
public sealed class Coroutine
{
    private IEnumerator[]? _nested;
    private int _depth;
    private string? _name;
    private bool _running = true;

    internal Coroutine(Behaviour owner, IEnumerator root)
    {
        Owner = owner;
        Root = root;
    }

    /// <summary>The behaviour the routine runs on.</summary>
    public Behaviour Owner { get; }

    /// <summary>True until the routine ends, fails or is stopped.</summary>
    public bool IsRunning => _running;

    public bool IsDone => !_running;

    /// <summary>The routine's method name where it can be told, else its type name.</summary>
    public string Name => _name ??= NameOf(Root);

    internal IEnumerator Root { get; }

    internal IEnumerator Current => _depth == 0 ? Root : _nested![_depth - 1];

    // fields rather than properties: the scheduler reads and writes them for every routine every frame
    internal WaitKind Wait;
    internal bool InFrameQueue;
    internal int WaitFrame;
    internal double WaitUntil;
    internal object? WaitTarget;

    internal Coroutine? PreviousInOwner { get; set; }

    internal Coroutine? NextInOwner { get; set; }

    /// <summary>The scheduler that runs the routine; told when one in its frame list stops.</summary>
    internal RoutineScheduler? Scheduler;

    public void Stop()
    {
        if (!_running)
        {
            return;
        }

        MarkStopped();
        Owner.Unlink(this);
    }

    internal void MarkStopped()
    {
        _running = false;
        if (InFrameQueue)
        {
            Scheduler!.NoteStop();
        }

        WaitTarget = null;
        _depth = 0;
        if (_nested is not null)
        {
            Array.Clear(_nested);
        }
    }

    internal void Push(IEnumerator nested)
    {
        _nested ??= new IEnumerator[4];
        if (_depth == _nested.Length)
        {
            Array.Resize(ref _nested, _depth * 2);
        }

        _nested[_depth++] = nested;
    }

    internal bool TryPop()
    {
        if (_depth == 0)
        {
            return false;
        }

        _nested![--_depth] = null!;
        return true;
    }

    public override string ToString() => $"{Name} on {Owner.Name}";

    // compiler-made iterators are named "<Method>d__N", or "<<Outer>g__Local|N_M>d" for local functions
    private static string NameOf(IEnumerator routine)
    {
        string typeName = routine.GetType().Name;
        int local = typeName.IndexOf(">g__", StringComparison.Ordinal);
        if (local >= 0)
        {
            int start = local + 4;
            int end = typeName.IndexOf('|', start);
            if (end > start)
            {
                return typeName[start..end];
            }
        }

        int close = typeName.IndexOf('>');
        return typeName.StartsWith('<') && close > 1 ? typeName[1..close] : typeName;
    }
}
