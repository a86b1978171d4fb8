using Vorn.Engine.Rendering;

namespace Vorn.Engine.Raylib;

/// <summary>
/// The frame loop with no window: the screen keeps the configured size, no input arrives, and the
/// cameras build their draw lists each frame for a device that draws nothing. Makes no window-system
/// call, so it runs where no display exists. Main thread only.
/// </summary>
public sealed class HeadlessHost : FrameHost
{
    public HeadlessHost(HostOptions options, TextWriter log)
        : base(options, log)
    {
        if (options.ScreenshotPath is not null)
            throw new ArgumentException("a screenshot needs a window", nameof(options));
    }

    /// <summary>The device the world's frames go to; it records the calls of the last frame.</summary>
    public HeadlessRenderDevice Device { get; } = new();

    public override void Render() => World?.RenderFrame(Device);

    protected override void OnWorldChanged(RenderWorld? world)
    {
        if (world is not null)
        {
            world.Device = Device;
        }
    }

    protected override void Open(IPlatformFeed feed) => feed.ScreenSize(Options.Width, Options.Height);

    protected override bool BeginFrame(IPlatformFeed feed) => true;

    protected override void EndFrame()
    {
    }
}
