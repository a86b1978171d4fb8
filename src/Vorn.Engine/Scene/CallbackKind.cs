namespace Vorn.Engine.Scene;

/// <summary>The per-frame and application callbacks a behaviour type may override.</summary>
[Flags]
internal enum CallbackKind
{
    None = 0,
    Update = 1 << 0,
    LateUpdate = 1 << 1,
    FixedUpdate = 1 << 2,
    ApplicationPause = 1 << 3,
    ApplicationQuit = 1 << 4,
}
