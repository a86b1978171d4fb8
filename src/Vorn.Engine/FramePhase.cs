namespace Vorn.Engine;

/// <summary>The phase <see cref="Engine.RunFrame"/> is in, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>Between frames.</summary>
    Idle,

    /// <summary>The input hook: platform input is read into the engine.</summary>
    Input,

    /// <summary>Work posted by other threads runs.</summary>
    MainThreadQueue,

    /// <summary>Zero or more fixed steps; routines waiting for a fixed step resume after each.</summary>
    FixedUpdate,

    Update,

    /// <summary>Routines waiting for the next frame, for time or for a condition resume.</summary>
    Routines,

    LateUpdate,

    /// <summary>Audio sources advance and the mixer computes their gains.</summary>
    Audio,

    /// <summary>The render hook: the backend draws.</summary>
    Render,

    /// <summary>Routines waiting for the end of the frame resume, then the end-of-frame hook runs.</summary>
    EndOfFrame,

    /// <summary>Objects destroyed with a delay (or at end of frame) go.</summary>
    DeferredDestroy,
}
