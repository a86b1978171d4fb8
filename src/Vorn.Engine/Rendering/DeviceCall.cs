using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Rendering;

/// <summary>One call the headless device recorded: its kind, the target, a count (draws) or flags (clears: 1 colour, 2 depth).</summary>
public readonly record struct DeviceCall(DeviceCallKind Kind, RenderTexture? Target, int Count, RectInt Viewport, Color Color);
