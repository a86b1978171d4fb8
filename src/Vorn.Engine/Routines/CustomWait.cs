namespace Vorn.Engine.Routines;

/// <summary>
/// A wait of your own: a routine that yields it is asked once per frame, after update, from the next
/// frame on, and resumes when <see cref="KeepWaiting"/> is false. Thread: main.
/// </summary>
public abstract class CustomWait
{
    public abstract bool KeepWaiting { get; }
}
