using System.Numerics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Script;
using Vorn.TestSupport;

namespace Vorn.Client.Tests;

/// <summary>The demo's playground: opened from the windows menu, a dinosaur walking on its navigation mesh to a tapped point.</summary>
[Collection(DisplayCollection.Name)]
public sealed class PlaygroundTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-client-playground-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>Opens the playground once the world is in and sends the dinosaur to (x, z) as soon as it stands.</summary>
    internal static string OpenAndWalk(float x, float z) => $$"""
            local playground = require("playground")
            local steps = { frame = 0 }
            UpdateBeat:Add(function(self)
                self.frame = self.frame + 1
                if self.frame == 20 then
                    playground.Open()
                end
                if playground.agent ~= nil and not self.sent then
                    self.sent = true
                    playground.WalkTo({{x}}, {{z}})
                end
            end, steps)
        """;

    [Fact]
    public void The_menu_opens_the_playground_where_the_dinosaur_walks_to_the_point_and_arrives()
    {
        using var run = new DemoRun(_root);
        run.Frames(2);
        run.Tap(run.Find("WindowsMenu").Transform.Find("Playground")!.GameObject);
        run.FramesUntil(() => GameObject.Find("Walker") is not null);
        Assert.Contains("demo playground: the dinosaur stands in the playground", run.Printed, StringComparison.Ordinal);
        GameObject root = run.Find("Playground");
        Assert.Equal(root.Transform.Position.X, Camera.Main!.Transform.Position.X, 0.01f);

        LuaManager.Instance!.SafeDoString("require('playground').WalkTo(2, 1.5)");
        run.FramesUntil(() => run.Printed.Contains("demo playground: the dinosaur has arrived", StringComparison.Ordinal));
        Vector3 at = run.Find("Walker").Transform.Position - root.Transform.Position;
        Assert.Equal(2f, at.X, 0.2f);
        Assert.Equal(1.5f, at.Z, 0.2f);
        Assert.Empty(run.Errors);
    }

    [DisplayFact]
    public void The_playground_shows_the_dinosaur_on_its_way_with_its_debug_path()
    {
        string package = DemoSceneTests.BuildPackage(_root, DemoSceneTests.ContentWithoutWebBundles(_root, OpenAndWalk(2.5f, 2f)));
        string shot = Path.Combine(_root, "playground.png");

        (int code, string output) = ClientProcess.Run(_root, "--package", package, "--data", Path.Combine(_root, "data"), "--frames", "90", "--screenshot", shot);

        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Contains("demo playground: the dinosaur walks to 2.5, 2.0", output, StringComparison.Ordinal);
        Assert.DoesNotContain("LUA ERROR", output, StringComparison.Ordinal);
        ReferenceImage.AssertMatches("client-playground-walk", shot);
    }
}
