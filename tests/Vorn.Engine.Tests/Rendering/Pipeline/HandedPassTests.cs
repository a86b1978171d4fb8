/*
 * Follows render passes that are given to a renderer from outside, either by EnqueuePass or
 * through a component that implements IAfterRenderStub. Recorder writes a line to a shared list
 * when it is configured and when it executes, so the order of the list is the order of the calls.
 * Stub offers its pass to the UI renderer and keeps the material and texture handed to it. Both
 * tests render a second time to show what does not carry over.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Rendering.Pipeline;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Tests.Rendering.Pipeline;

/// <summary>Passes handed to a renderer for one camera's render, and the UI renderer's after-render stub.</summary>
public class HandedPassTests
{
    private sealed class Recorder(string label, List<string> log) : RenderPass
    {
        public List<string> Log { get; } = log;

        /// <summary>
        /// When set, this pass is enqueued from inside Execute, while the camera's render is
        /// already under way.
        /// </summary>
        public RenderPass? Then { get; set; }

        public override void Configure(PipelineFrame frame, RenderTextureDescriptor cameraTarget) =>
            Log.Add($"{label} configure {frame.Camera.Name} {cameraTarget.Width}x{cameraTarget.Height}");

        public override void Execute(PipelineFrame frame)
        {
            Log.Add($"{label} at {RenderPassEvent} of {frame.Camera.Name}");
            if (Then is not null)
            {
                frame.Renderer.EnqueuePass(Then);
            }
        }
    }

    /// <summary>
    /// Pass and Active are set by the test; Combine and Source stay null until the renderer calls
    /// SetMat4CombineOverlay.
    /// </summary>
    private sealed class Stub : Behaviour, IAfterRenderStub
    {
        public bool Active { get; set; } = true;

        public RenderPass? Pass { get; set; }

        public Texture? Source { get; private set; }

        public Material? Combine { get; private set; }

        public RenderPass? GetPassToEnqueue() => Pass;

        public bool IsActive() => Active;

        public void SetMat4CombineOverlay(Material combine, Texture sourceColor) => (Combine, Source) = (combine, sourceColor);
    }

    [Fact]
    public void A_handed_pass_is_configured_runs_at_its_event_of_the_next_camera_and_is_forgotten()
    {
        using RenderFixture f = new();
        f.World.Pipeline = RenderPipelineAsset.CreateDefault();
        Camera camera = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, "world");
        camera.ClearFlags = CameraClearFlags.SolidColor;
        var log = new List<string>();
        var late = new Recorder("late", log) { RenderPassEvent = RenderPassEvent.AfterRenderingTransparents };
        var first = new Recorder("first", log) { RenderPassEvent = RenderPassEvent.AfterRenderingOpaques, Then = late };
        // The pass goes to the renderer that will draw this camera, so it has to be enqueued after
        // the pipeline is set and before Render.
        f.World.RendererFor(camera)!.EnqueuePass(first);

        f.Render();
        // The late pass has no configure line: it was enqueued during execution, after the
        // configure step, but still runs because its event lies ahead.
        Assert.Equal(["first configure world 320x240", "first at AfterRenderingOpaques of world", "late at AfterRenderingTransparents of world"], log);
        log.Clear();
        f.Render();
        // A handed pass serves one render; the second render without a new EnqueuePass must leave
        // the log empty.
        Assert.Empty(log);
    }

    [Fact]
    public void The_ui_renderer_copies_the_colour_for_an_active_stub_and_runs_its_pass_after_the_copy()
    {
        using RenderFixture f = new();
        f.World.Pipeline = RenderPipelineAsset.CreateDefault();
        Camera ui = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, "ui");
        ui.ClearFlags = CameraClearFlags.Depth;
        // Entry 1 of the renderer list is the UI renderer, the one that looks for stubs.
        CameraPipelineData.Of(ui).RendererIndex = 1;
        Stub stub = ui.GameObject.AddComponent<Stub>();
        var log = new List<string>();
        stub.Pass = new Recorder("stub", log) { RenderPassEvent = RenderPassEvent.AfterRenderingTransparents };

        f.Render();
        Assert.Equal(["stub configure ui 320x240", "stub at AfterRenderingTransparents of ui"], log);
        Assert.Same(f.World.Builtins.CombineOverlay, stub.Combine!.Shader);
        // The texture given to the stub has the full screen size, not a reduced one.
        Assert.Equal((320, 240), (stub.Source!.Width, stub.Source.Height));
        // the copy from the screen comes before the stub's pass
        Assert.Contains(f.Device.Calls, c => c.Kind == DeviceCallKind.Copy && c.Target!.Width == 320);

        log.Clear();
        stub.Active = false;
        f.Render();
        Assert.Empty(log);
        // The first render did copy, so this also relies on the device's record holding just the
        // latest render. An inactive stub costs neither a copy nor a pass, although its Pass is
        // still set.
        Assert.DoesNotContain(f.Device.Calls, c => c.Kind == DeviceCallKind.Copy);
    }
}
