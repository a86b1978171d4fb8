namespace Vorn.Engine.Raylib;

/// <summary>
/// The frame loop with no window: the screen keeps the configured size, nothing is drawn and no input
/// arrives. Makes no window-system call, so it runs where no display exists. Main thread only.
/// </summary>
public sealed class HeadlessHost : FrameHost
{
    public HeadlessHost(HostOptions options, TextWriter log)
        : base(options, log)
    {
        if (options.ScreenshotPath is not null)
            throw new ArgumentException("a screenshot needs a window", nameof(options));
    }

    public override void Render()
    {
    }

    protected override void Open(IPlatformFeed feed) => feed.ScreenSize(Options.Width, Options.Height);

    protected override bool BeginFrame(IPlatformFeed feed) => true;

    protected override void EndFrame()
    {
    }
}
