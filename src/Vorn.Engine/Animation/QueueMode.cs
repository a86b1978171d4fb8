namespace Vorn.Engine.Animation;

/// <summary>When a queued legacy clip starts: after the others end, or at once.</summary>
public enum QueueMode
{
    CompleteOthers = 0,
    PlayNow = 2,
}
