using System.Numerics;

namespace Vorn.Engine.Device;

/// <summary>One injected change, queued until the next frame's input step.</summary>
internal readonly record struct InputEvent(
    InputEventKind Kind,
    int Code = 0,
    Vector3 Value = default,
    TouchPhase Phase = TouchPhase.Began,
    int TapCount = 0,
    string? Text = null);
