namespace Vorn.Engine.Device;

/// <summary>Where a touch is in its life; the numbers are what the scripts see.</summary>
public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}
