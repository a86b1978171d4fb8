namespace Vorn.Engine.Rendering;

/// <summary>The calls <see cref="HeadlessRenderDevice"/> records.</summary>
public enum DeviceCallKind
{
    SetTarget,
    Clear,
    Draw,
    Copy,
}
