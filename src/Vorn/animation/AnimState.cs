namespace Vorn.Animation;

/// <summary>Phase of a legacy-clip animator's own delay, play and interval cycle.</summary>
public enum AnimState
{
    Delay = 0,
    Playing = 1,
    Interval = 2,
    Stop = 3,
}
