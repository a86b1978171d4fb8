/*
 * Exercises the playground's walker, buggy, pinball lane and canvas in two ways. Most tests take a
 * DemoRun from OpenPlayground, inject keys, taps or touches, advance frames and read object state
 * or printed lines. The picture tests instead pass Lua through OpenPlaygroundScript into a
 * package, run it in a child process by way of Screenshot and compare the result with a reference
 * image. Input takes effect only as frames run, so each injection is followed by frames before
 * anything is checked.
 */
using System.Globalization;
using System.Numerics;
using Vorn.Engine.Device;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Game;
using Vorn.Script;
using Vorn.TestSupport;
using Vorn.UI;

namespace Vorn.Client.Tests;

/// <summary>
/// The demo's playground: opened from the windows menu, a dinosaur walking on its navigation mesh to a tapped
/// point and dressed at the panel's buttons, the buggy on its track, the pinball lane and the canvas.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class PlaygroundTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-client-playground-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Opens the playground once the world is in; as soon as the dinosaur stands, <paramref name="then"/> runs
    /// (with "playground" the module), and <paramref name="dressed"/> once it wears its hat and saddle.
    /// </summary>
    internal static string OpenPlaygroundScript(string then, string dressed = "") => $$"""
            local playground = require("playground")
            local steps = { frame = 0 }
            UpdateBeat:Add(function(self)
                self.frame = self.frame + 1
                if self.frame == 20 then
                    playground.Open()
                end
                if playground.agent ~= nil and not self.sent then
                    self.sent = true
                    {{then}}
                end
                if playground.hat ~= nil and playground.tolk ~= nil and playground.dino.transform:Find("Saddle") ~= nil and not self.dressed then
                    self.dressed = true
                    {{dressed}}
                end
            end, steps)
        """;

    /// <summary>
    /// The child process ends after the given number of frames and leaves its screenshot. The
    /// script opens the playground only at its 20th update, so the count must also cover loading
    /// and whatever the script sets going.
    /// </summary>
    private string Screenshot(string script, int frames)
    {
        string package = DemoSceneTests.BuildPackage(_root, DemoSceneTests.ContentWithoutWebBundles(_root, script));
        string shot = Path.Combine(_root, "playground.png");
        (int code, string output) = ClientProcess.Run(_root, "--package", package, "--data", Path.Combine(_root, "data"), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot);
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.DoesNotContain("LUA ERROR", output, StringComparison.Ordinal);
        return shot;
    }

    /// <summary>The demo with its playground open and the dinosaur standing in it.</summary>
    private DemoRun OpenPlayground()
    {
        // The run passes to the caller, who has to dispose it. The wait for Walker matters because
        // the tap only starts the opening.
        var run = new DemoRun(_root);
        run.Frames(2);
        run.Tap(run.Find("WindowsMenu").Transform.Find("Playground")!.GameObject);
        run.FramesUntil(() => GameObject.Find("Walker") is not null);
        return run;
    }

    /// <summary>
    /// Matches the end of a line, so a prefix before the message doesn't matter, and "lap 1" isn't
    /// counted for a line that ends in "lap 11".
    /// </summary>
    private static int Lines(DemoRun run, string line) =>
        run.Printed.Split('\n').Count(l => l.EndsWith(line, StringComparison.Ordinal));

    /// <summary>Holds exactly the given keys down from the next frame on.</summary>
    private sealed class Keys(DemoRun run)
    {
        /// <summary>
        /// Mirrors the keys this instance has pressed. It starts empty and doesn't ask the engine,
        /// so a test should keep to one instance for as long as keys are down.
        /// </summary>
        private readonly HashSet<KeyCode> _down = [];

        /// <summary>
        /// Injects only the differences from the last call: a key held across two calls gets no
        /// second press, and a call without arguments releases everything.
        /// </summary>
        public void Hold(params KeyCode[] keys)
        {
            // ToArray takes a snapshot, as the loop removes from the set it would otherwise still
            // be walking.
            foreach (KeyCode key in _down.Except(keys).ToArray())
            {
                run.Engine.Input.InjectKey(key, false);
                _down.Remove(key);
            }

            // Except also drops duplicates, so a key named twice is pressed once.
            foreach (KeyCode key in keys.Except(_down).ToArray())
            {
                run.Engine.Input.InjectKey(key, true);
                _down.Add(key);
            }
        }
    }

    /// <summary>
    /// The two numbers are signed thresholds, not exact results: 0.4 means further than 0.4
    /// forwards, -25 means more than 25 degrees to the left. Zero means no noticeable movement or
    /// turn. The turning cases ask for only 0.1, since distance is measured along the heading at
    /// the start.
    /// </summary>
    public static TheoryData<string, KeyCode[], float, float> Driving => new()
    {
        // what is held for 0.75 s; how far the buggy goes along its heading and how far it turns (degrees)
        { "up drives forward", [KeyCode.UpArrow], 0.4f, 0f },
        { "W drives forward", [KeyCode.W], 0.4f, 0f },
        { "down drives backward", [KeyCode.DownArrow], -0.4f, 0f },
        { "up and left turns left", [KeyCode.UpArrow, KeyCode.LeftArrow], 0.1f, -25f },
        { "up and right turns right", [KeyCode.UpArrow, KeyCode.D], 0.1f, 25f },
        { "nothing held: the buggy stays", [], 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Driving))]
    public void The_buggy_drives_and_steers_on_its_keys(string because, KeyCode[] held, float along, float turned)
    {
        using DemoRun run = OpenPlayground();
        Transform buggy = run.Find("Buggy").Transform;
        // The start pose is taken after 30 frames without keys, so movement just after opening
        // isn't counted as driving.
        run.Frames(30);
        Vector3 start = buggy.Position, heading = buggy.Forward;
        float yaw = QuaternionMath.ToEuler(buggy.Rotation).Y;

        new Keys(run).Hold(held);
        // At 60 frames a second, 45 frames make the 0.75 s that the table is written for.
        run.Frames(45);

        // The dot product keeps only the part of the way that lies along the starting heading;
        // drifting sideways adds nothing and reversing gives a negative value.
        float went = Vector3.Dot(buggy.Position - start, heading);
        // DeltaAngle gives the shortest signed turn, so going from 350 to 10 degrees counts as 20
        // and not as -340.
        float turn = Mathf.DeltaAngle(yaw, QuaternionMath.ToEuler(buggy.Rotation).Y);
        // Comparing a float with zero exactly is fine here, because the value is a literal from
        // the table and not a computed one.
        if (along == 0f)
            Assert.True(MathF.Abs(went) < 0.05f, because + ": went " + went);
        else
            Assert.True(along > 0f ? went > along : went < along, because + ": went " + went);
        if (turned == 0f)
            Assert.True(MathF.Abs(turn) < 3f, because + ": turned " + turn);
        else
            Assert.True(turned > 0f ? turn > turned : turn < turned, because + ": turned " + turn);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_racing_camera_follows_the_buggy_round_the_curve_in_the_chase_view()
    {
        using DemoRun run = OpenPlayground();
        Transform buggy = run.Find("Buggy").Transform;
        var keys = new Keys(run);
        // C is down for a single frame and is released by the next Hold, which makes it one key
        // press that switches the view.
        keys.Hold(KeyCode.C);
        run.Frames(1);
        keys.Hold(KeyCode.UpArrow, KeyCode.LeftArrow);
        run.Frames(90);
        keys.Hold();
        // The buggy gets 60 frames without keys, so the camera is compared after it has had time
        // to catch up with the curve.
        run.Frames(60);

        // behind the buggy along its heading, looking the way it looks
        Camera camera = Camera.Main!;
        float heading = QuaternionMath.ToEuler(buggy.Rotation).Y;
        // Comparing through DeltaAngle keeps the 2 degree tolerance valid where the yaw wraps
        // round.
        Assert.Equal(0f, Mathf.DeltaAngle(heading, QuaternionMath.ToEuler(camera.Transform.Rotation).Y), 2f);
        Vector3 behind = buggy.Position - camera.Transform.Position;
        // The vector runs from the camera to the buggy, so a positive dot product with the buggy's
        // forward means the camera is behind it, here by more than one unit.
        Assert.True(Vector3.Dot(behind, buggy.Forward) > 1f, "camera at " + camera.Transform.Position + ", buggy at " + buggy.Position);

        // C has been up since the first switch, so this is a new press; it brings back the view
        // centred on the playground's x.
        keys.Hold(KeyCode.C);
        run.Frames(1);
        Assert.Equal(run.Find("Playground").Transform.Position.X, camera.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void The_finish_line_counts_a_lap_once_each_time_round_and_not_at_the_start()
    {
        using DemoRun run = OpenPlayground();
        Transform buggy = run.Find("Buggy").Transform;
        RigidBody body = buggy.GameObject.GetComponent<RigidBody>()!;
        Vector3 origin = run.Find("Playground").Transform.Position;
        Vector2[] line = CentreLine();
        var keys = new Keys(run);

        // a driver that keeps to the track's centre line, counter-clockwise, below 1.8 m/s
        run.FramesUntil(() =>
        {
            // The predicate is also the driver: each time it is evaluated it reads the buggy's
            // pose, chooses the keys for the next frame and then reports whether lap 2 was
            // printed. Positions are taken relative to the playground, as the centre line is.
            Vector3 at = buggy.Position - origin;
            var p = new Vector2(at.X, at.Z);
            int nearest = 0;
            for (int i = 1; i < line.Length; i++)
            {
                if (Vector2.DistanceSquared(line[i], p) < Vector2.DistanceSquared(line[nearest], p))
                    nearest = i;
            }

            // Aims 12 points past the nearest one, about 0.6 units ahead on a straight, so that
            // the buggy turns in early. The modulo carries the aim over the end of the array to
            // its start.
            Vector2 to = line[(nearest + 12) % line.Length] - p;
            var heading = new Vector2(buggy.Forward.X, buggy.Forward.Z);
            // This 2D cross product is positive when the target lies to the left. With heading (1,
            // 0) and target (0.6, 0.1) it is 0.1, above the limit of 0.05 * 0.61 = 0.03, so the
            // left key is held.
            float side = heading.X * to.Y - heading.Y * to.X;
            var held = new List<KeyCode>();
            if (body.Velocity.Length() < 1.8f)
                held.Add(KeyCode.UpArrow);
            // Dividing the limit by the distance gives a dead band of about 3 degrees either way,
            // which stops the steering from flicking between left and right.
            if (MathF.Abs(side) > 0.05f * to.Length())
                held.Add(side > 0f ? KeyCode.LeftArrow : KeyCode.RightArrow);
            keys.Hold([.. held]);
            return Lines(run, "demo playground: lap 2") > 0;
        }, limit: 1800);
        // Another 60 frames give a line that is counted twice on one crossing the time to show up
        // in the totals below.
        run.Frames(60);

        Assert.Equal(1, Lines(run, "demo playground: lap 1"));
        Assert.Equal(1, Lines(run, "demo playground: lap 2"));
        Assert.Equal(0, Lines(run, "demo playground: lap 3"));
        Assert.Empty(run.Errors);
    }

    // the middle of the road: straights from x -1 to 1 at z 0.3 and 2.5, ends of radius 1.1 about (+-1, 1.4)
    private static Vector2[] CentreLine()
    {
        // The points must follow the driving direction, because the driver takes a higher index to
        // mean further ahead: along z 0.3 towards +x, round the right end, back along z 2.5, then
        // round the left end.
        var points = new List<Vector2>();
        for (float x = -1f; x < 1f; x += 0.05f)
            points.Add(new Vector2(x, 0.3f));
        for (int k = 0; k < 40; k++)
        {
            // The angle runs from -90 towards +90 degrees: k = 0 gives (1, 0.3), where the
            // straight ends, and k = 20 gives (2.1, 1.4). It stops short of +90, since the next
            // straight begins with that point.
            float a = -MathF.PI / 2f + MathF.PI * k / 40f;
            points.Add(new Vector2(1f + 1.1f * MathF.Cos(a), 1.4f + 1.1f * MathF.Sin(a)));
        }

        for (float x = 1f; x > -1f; x -= 0.05f)
            points.Add(new Vector2(x, 2.5f));
        for (int k = 0; k < 40; k++)
        {
            // Runs from 90 towards 270 degrees: k = 0 gives (-1, 2.5), k = 20 gives (-2.1, 1.4),
            // and the last point falls just short of the first one in the array, which closes the
            // loop.
            float a = MathF.PI / 2f + MathF.PI * k / 40f;
            points.Add(new Vector2(-1f + 1.1f * MathF.Cos(a), 1.4f + 1.1f * MathF.Sin(a)));
        }

        return [.. points];
    }

    [Fact]
    public void The_ball_passes_both_gates_to_the_bumper_and_is_kicked_back()
    {
        using DemoRun run = OpenPlayground();
        var keys = new Keys(run);
        // One frame with B down launches the ball; the key is let go before the wait so that it
        // isn't held during the run.
        keys.Hold(KeyCode.B);
        run.Frames(1);
        keys.Hold();
        run.FramesUntil(() => Lines(run, "demo playground: the ball hits bumper 1") > 0, limit: 240);
        // The wait ends at the bumper, so these frames let the ball travel back through gate 2,
        // the fifth expected message.
        run.Frames(30);

        string[] ball = run.Printed.Split('\n').Where(l => l.Contains("demo playground: the ball", StringComparison.Ordinal)).ToArray();
        // Each line is cut to start at "the ball", which drops its prefix. Only five are compared,
        // as the ball may go on to print more.
        Assert.Equal(["the ball is away", "the ball passes gate 1", "the ball passes gate 2", "the ball hits bumper 1", "the ball passes gate 2"],
            ball.Take(5).Select(l => l[(l.IndexOf("the ball", StringComparison.Ordinal))..]));
        Vector3 velocity = run.Find("Ball").GetComponent<RigidBody>()!.Velocity;
        Assert.True(velocity.X < 0f, "after the kick " + velocity);
        Assert.Contains("1", run.Find("PlaygroundPanel").Transform.Find("Score")!.GameObject.GetComponent<UILabel>()!.text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_hat_hangs_on_the_head_and_the_saddle_takes_the_dinosaur_s_body_bone()
    {
        using DemoRun run = OpenPlayground();
        GameObject walker = run.Find("Walker");
        // The buttons toggle: these taps put the hat and saddle on, and the same taps further down
        // take them off again.
        run.Tap(run.Find("PlaygroundPanel").Transform.Find("Hat")!.GameObject);
        run.Tap(run.Find("PlaygroundPanel").Transform.Find("Saddle")!.GameObject);
        run.FramesUntil(() => run.Printed.Contains("demo playground: the dinosaur wears the saddle", StringComparison.Ordinal)
            && run.Printed.Contains("demo playground: the dinosaur wears the hat", StringComparison.Ordinal));

        Transform hat = walker.Transform.Find("SlaveBlack_L")!.Find("Hat")!;
        // A zero local position and unit scale mean the hat sits exactly at the head node, with no
        // offset or scaling of its own left over.
        Assert.Equal(Vector3.Zero, hat.LocalPosition);
        Assert.Equal(Vector3.One, hat.LocalScale);
        SkinnedMeshRenderer pad = walker.GetComponentsInChildren<SkinnedMeshRenderer>(true).Single(r => r.GameObject.Name == "Pad");
        // Same asks for the identical Transform: the saddle's mesh must be bound to the walker's
        // own body bone, or it wouldn't follow the walker's animation.
        Assert.Same(walker.Transform.Find("body"), pad.Bones[0]);
        Assert.Same(walker.Transform.Find("body"), pad.RootBone);

        run.Tap(run.Find("PlaygroundPanel").Transform.Find("Hat")!.GameObject);
        run.Tap(run.Find("PlaygroundPanel").Transform.Find("Saddle")!.GameObject);
        run.Frames(2);
        Assert.Null(walker.Transform.Find("SlaveBlack_L")!.Find("Hat"));
        Assert.DoesNotContain(walker.GetComponentsInChildren<SkinnedMeshRenderer>(true), r => r.GameObject.Name == "Pad");
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_stroke_on_the_canvas_shows_its_coverage_and_is_there_again_when_the_playground_opens_next()
    {
        using DemoRun run = OpenPlayground();
        GameObject canvas = run.Find("PlaygroundPanel").Transform.Find("Canvas")!.GameObject;
        Camera ui = GameObject.FindWithTag("LUI")!.GetComponentInChildren<Camera>()!;
        Vector3 centre = ui.WorldToScreenPoint(canvas.Transform.Position);
        // The stroke starts 60 pixels left of and 30 below the canvas centre. Six moves of (20,
        // 10) add up to (120, 60), so it ends as far on the other side and crosses the centre.
        var from = new Vector2(centre.X - 60f, centre.Y - 30f);
        run.Engine.Input.InjectTouch(0, TouchPhase.Began, from);
        run.Frames(1);
        for (int i = 1; i <= 6; i++)
        {
            run.Engine.Input.InjectTouch(0, TouchPhase.Moved, from + new Vector2(20f * i, 10f * i));
            // A frame after each move lets the canvas see every position; injected together, the
            // moves could collapse into one.
            run.Frames(1);
        }

        // the mouse that drew it lets go over the canvas: the painting is kept, and that is no walk
        run.Engine.Input.InjectTouch(0, TouchPhase.Ended, from + new Vector2(120f, 60f));
        run.Engine.Input.InjectMousePosition(from + new Vector2(120f, 60f));
        run.Engine.Input.InjectMouseButton(0, true);
        run.Frames(1);
        run.Engine.Input.InjectMouseButton(0, false);
        run.Frames(2);

        // The coverage is kept to be compared with the label here and with the reopened canvas
        // below.
        float painted = canvas.GetComponent<Brush>()!.GetPercent();
        Assert.InRange(painted, 0.02f, 0.2f);
        string label = run.Find("PlaygroundPanel").Transform.Find("Painted")!.GameObject.GetComponent<UILabel>()!.text;
        // The label shows whole percents, so a coverage of 0.074 must read "Painted 7%".
        Assert.Equal($"Painted {MathF.Round(painted * 100f):0}%", label);
        Assert.True(File.Exists(Path.Combine(_root, "data", Brush.CanvasFile)));
        Assert.DoesNotContain("demo playground: the dinosaur walks", run.Printed, StringComparison.Ordinal);

        LuaManager.Instance!.SafeDoString("require('playground').Close()");
        // Closing has to be finished before the module is opened again; otherwise the wait below
        // could find the old panel.
        run.FramesUntil(() => run.Printed.Contains("demo playground: closed", StringComparison.Ordinal));
        LuaManager.Instance!.SafeDoString("require('playground').Open()");
        run.FramesUntil(() => GameObject.Find("PlaygroundPanel") is not null);
        // The comparison has no tolerance, so the reloaded painting must give exactly the same
        // coverage as the one that was drawn.
        Assert.Equal(painted, run.Find("PlaygroundPanel").Transform.Find("Canvas")!.GameObject.GetComponent<Brush>()!.GetPercent());
        Assert.Empty(run.Errors);
    }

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
        // WalkTo takes coordinates within the playground, so the root's position is subtracted
        // before comparing with (2, 1.5).
        Vector3 at = run.Find("Walker").Transform.Position - root.Transform.Position;
        Assert.Equal(2f, at.X, 0.2f);
        Assert.Equal(1.5f, at.Z, 0.2f);
        Assert.Empty(run.Errors);
    }

    [DisplayFact]
    public void The_playground_shows_the_buggy_on_its_track_the_pinball_lane_the_canvas_and_the_dinosaur_on_its_way()
    {
        // The calls run once, when the agent appears, so the picture catches the walk and the ball
        // in progress. The two brush strokes share the point (120, 80) and form one bent line.
        string shot = Screenshot(OpenPlaygroundScript("""
            playground.WalkTo(2.6, 3.1)
            playground.ToggleHat()
            playground.ToggleSaddle()
            playground.LaunchBall()
            playground.brush:DrawTex(Vector3.New(20, 20, 0), Vector3.New(120, 80, 0))
            playground.brush:DrawTex(Vector3.New(120, 80, 0), Vector3.New(140, 30, 0))
            """), 110);
        ReferenceImage.AssertMatches("client-playground", shot);
    }

    [DisplayFact]
    public void A_dressed_dinosaur_wears_its_hat_on_its_head_and_its_saddle_on_its_back()
    {
        // The camera is placed only once hat and saddle are on. It stands (2.1, 1.7) from the
        // dinosaur in x and z, and yaw 231 looks along about (-0.78, -0.63), which is straight
        // back at it.
        string shot = Screenshot(OpenPlaygroundScript("""
            playground.ToggleHat()
            playground.ToggleSaddle()
            """, """
            local at = playground.dino.transform.position
            local camera = Engine.Camera.main
            camera.transform.position = Vector3.New(at.x + 2.1, at.y + 1.0, at.z + 1.7)
            camera.transform.rotation = Quaternion.Euler(10, 231, 0)
            """), 100);
        ReferenceImage.AssertMatches("client-playground-dressed", shot);
    }
}
