/*
 * Runs scripts against small physics and navigation scenes whose sizes are chosen so that the
 * expected numbers can be worked out by hand. A test builds objects in C#, passes components to
 * Lua as globals where needed, and then lets a script or a run of frames act on them. Results come
 * back through globals and through the state of the C# objects. The empty Reports list at the end
 * shows that no script error was swallowed on the way.
 */
using System.Numerics;
using Vorn.Engine.Navigation;
using Vorn.Engine.Physics;
using Vorn.Engine.Physics2D;
using Vorn.Engine.Scene;
using Vorn.Script;

namespace Vorn.Tests.Script;

public class PhysicsScriptTests
{
    [Fact]
    public void The_contact_forwarder_hears_real_triggers_and_collisions_but_not_staying()
    {
        using ScriptFixture f = new();
        // The ground is 1 high and centred at y = -0.5, so its top lies at 0. A ball of radius 0.5
        // at y = 0.5 therefore touches it from the start.
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        var gate = new GameObject("gate");
        gate.Transform.Position = new Vector3(0f, 0.5f, 3f);
        BoxCollider gateBox = gate.AddComponent<BoxCollider>();
        gateBox.IsTrigger = true;
        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector3(0f, 0.5f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        RigidBody body = ball.AddComponent<RigidBody>();
        LuaCollisionTriggerEvent forwarder = ball.AddComponent<LuaCollisionTriggerEvent>();
        f.State.SetGlobal("comp", forwarder);
        // The callback gets the other object and the event name. Appending both keeps the order of
        // events, not just the fact that they happened.
        f.Run("got = {}; comp.callback = function(o, name) got[#got + 1] = o.name .. ':' .. name end");

        // This first frame lets the ball meet the ground before it moves, which puts the ground
        // contact ahead of the gate in the list.
        f.Frame(0.1);
        // At a speed of 10, eight frames of 0.1 cover up to 8 units along z. That carries the ball
        // through the gate at z = 3 but not off the ground, which reaches to z = 10.
        body.Velocity = new Vector3(0f, 0f, 10f);
        for (int i = 0; i < 8; i++)
        {
            f.Frame(0.1);
        }

        // The upward push lifts the ball off the ground and ends the contact that has lasted since
        // the first frame.
        body.Velocity = new Vector3(0f, 8f, 0f);
        for (int i = 0; i < 4; i++)
        {
            f.Frame(0.1);
        }

        f.Run("seen = table.concat(got, ',')");
        // The ball touches the ground over many frames and may spend several in the gate.
        // Comparing the whole joined list means that any event forwarded for a lasting contact
        // would make the test fail.
        Assert.Equal("ground:OnCollisionEnter,gate:OnTriggerEnter,gate:OnTriggerExit,ground:OnCollisionExit", f.Global<string>("seen"));
        Assert.Empty(f.Reports);
    }

    [Fact]
    public void The_contact_forwarder_hears_2d_triggers_and_collisions_under_their_2d_names()
    {
        using ScriptFixture f = new();
        // The same layout as in 3D, turned so that the ball travels along x through an area at x =
        // 3. The same forwarder component serves both engines.
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider2D>().Size = new Vector2(20f, 1f);
        var area = new GameObject("area");
        area.Transform.Position = new Vector3(3f, 0.5f, 0f);
        BoxCollider2D areaBox = area.AddComponent<BoxCollider2D>();
        areaBox.IsTrigger = true;
        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector3(0f, 0.5f, 0f);
        ball.AddComponent<CircleCollider2D>().Radius = 0.5f;
        Rigidbody2D body = ball.AddComponent<Rigidbody2D>();
        // Without spin the circle cannot start to roll on the ground while it is pushed along.
        body.FreezeRotation = true;
        f.State.SetGlobal("comp", ball.AddComponent<LuaCollisionTriggerEvent>());
        f.Run("got = {}; comp.callback = function(o, name) got[#got + 1] = o.name .. ':' .. name end");

        f.Frame(0.1);
        body.Velocity = new Vector2(10f, 0f);
        for (int i = 0; i < 8; i++)
        {
            f.Frame(0.1);
        }

        body.Velocity = new Vector2(0f, 8f);
        for (int i = 0; i < 4; i++)
        {
            f.Frame(0.1);
        }

        f.Run("seen = table.concat(got, ',')");
        // The event names carry the 2D ending, so a script can tell from the name which kind of
        // physics called it.
        Assert.Equal("ground:OnCollisionEnter2D,area:OnTriggerEnter2D,area:OnTriggerExit2D,ground:OnCollisionExit2D", f.Global<string>("seen"));
        Assert.Empty(f.Reports);
    }

    [Fact]
    public void Scene_utilities_answer_circle_queries_hit_records_and_environment_updates_by_their_script_names()
    {
        using ScriptFixture f = new();
        // The pad covers x from -1 to 1 and the coin is centred at x = 2. The script's query
        // circle at x = 1.2 with radius 0.5 covers 0.7 to 1.7, so it overlaps both.
        var pad = new GameObject("pad");
        pad.AddComponent<BoxCollider2D>().Size = new Vector2(2f, 2f);
        var coin = new GameObject("coin") { Layer = 3 };
        coin.Transform.Position = new Vector3(2f, 0f, 0f);
        coin.AddComponent<CircleCollider2D>();
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(0f, 0f, 5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 1f);
        f.Engine.Rendering.Settings.AmbientSkyColor = new Vorn.Engine.Mathematics.Color(0.5f, 0f, 0f, 1f);

        // The mask 8 is 1 << 3, the layer of the coin, so that query drops the pad and counts 1.
        // The result of OverlapCircleAll is a .NET array, hence the loop from 0 to Length - 1.
        f.Run("""
            first = SceneUtils.OverlapCircle(Vector2.New(1.2, 0), 0.5).gameObject.name
            local all = SceneUtils.OverlapCircleAll(Vector2.New(1.2, 0), 0.5)
            names = {}
            for i = 0, all.Length - 1 do names[#names + 1] = all[i].gameObject.name end
            names = table.concat(names, ',')
            masked = #SceneUtils.OverlapCircleAll(Vector2.New(1.2, 0), 0.5, 8)
            none = SceneUtils.OverlapCircle(Vector2.New(9, 9), 0.5) == nil
            local hit = SceneUtils.RayCastHitInfo(Ray.New(Vector3.New(0, 0, 0), Vector3.New(0, 0, 1)))
            distance = hit.distance
            local miss = SceneUtils.RayCastHitInfo(Ray.New(Vector3.New(0, 0, 0), Vector3.New(0, 1, 0)))
            missDistance = miss.distance
            SceneUtils.UpdateEnvironment()
            """);

        Assert.Equal("pad", f.Global<string>("first"));
        Assert.Equal("pad,coin", f.Global<string>("names"));
        Assert.Equal(1, f.Global<long>("masked"));
        Assert.True(f.Global<bool>("none"));
        // The wall is 1 deep and centred at z = 5, so a ray from the origin meets its near face at
        // 4.5.
        Assert.Equal(4.5, f.Global<double>("distance"), 3);
        // A ray that hits nothing still gives a hit record and not nil, with distance 0. Scripts
        // cannot test for a miss by comparing with nil.
        Assert.Equal(0.0, f.Global<double>("missDistance"));
        // The sky colour was set on the settings only; the script's UpdateEnvironment call carries
        // it to the shader global.
        Assert.Equal(0.5f, f.Engine.Rendering.Globals.GetVector("_AmbientSkyColor").X, 3);
        Assert.Empty(f.Reports);
    }

    [Fact]
    public void Scripts_cast_rays_with_plain_numbers_and_switch_the_simulation()
    {
        using ScriptFixture f = new();
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(0f, 0f, 5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 1f);
        var faller = new GameObject("faller");
        faller.Transform.Position = new Vector3(10f, 10f, 0f);
        faller.AddComponent<RigidBody>();

        // The ray is given a direction of length 2, yet the hit point must still be the true one
        // on the wall. A range of 2 stops short of the wall at 4.5, while 10 reaches it. The
        // simulation is switched off in the same script, before any frame has run.
        f.Run("""
            local ray = Ray.New(Vector3.New(0, 0, 0), Vector3.New(0, 0, 2))
            hit, x, y, z = PhysicsUtils.Raycast(ray, 100, -1, nil, nil, nil)
            miss, mx, my, mz = PhysicsUtils.Raycast(Ray.New(Vector3.New(0, 0, 0), Vector3.New(0, 1, 0)), 100, -1, nil, nil, nil)
            short = PhysicsUtils.Raycast(ray, 2, -1, nil, nil, nil)
            direct = Engine.Physics.Raycast(Vector3.New(0, 0, 0), Vector3.New(0, 0, 1), 10)
            VORNUtils.SetPhysicsAutoSimulation(false)
            """);
        Assert.True(f.Global<bool>("hit"));
        // Raycast returns the hit flag followed by the point as three plain numbers: (0, 0, 4.5).
        // On a miss the numbers are still there, as zeros.
        Assert.Equal(new[] { 0.0, 0.0, 4.5 }, new[] { f.Global<double>("x"), f.Global<double>("y"), f.Global<double>("z") });
        Assert.False(f.Global<bool>("miss"));
        Assert.Equal(0.0, f.Global<double>("mz"));
        Assert.False(f.Global<bool>("short"));
        Assert.True(f.Global<bool>("direct"));

        f.Frame(0.1);
        // Exact equality is right here: with the simulation off, gravity must not have moved the
        // body at all.
        Assert.Equal(10f, faller.Transform.Position.Y);
        f.Run("VORNUtils.SetPhysicsAutoSimulation(true)");
        f.Frame(0.1);
        Assert.True(faller.Transform.Position.Y < 10f);
        Assert.Empty(f.Reports);
    }

    [Fact]
    public void Scripts_sample_plan_and_steer_agents_on_a_mesh()
    {
        using ScriptFixture f = new();
        // A flat 10 by 10 square at y = 0, made of two triangles that share the diagonal from (0,
        // 0, 0) to (10, 0, 10).
        NavMeshData mesh = NavMeshBuilder.Build("floor", 0,
            [new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 10f), new Vector3(10f, 0f, 10f), new Vector3(10f, 0f, 0f)],
            [0, 1, 2, 0, 2, 3], null, null, out _);
        var dino = new GameObject("dino");
        dino.Transform.Position = new Vector3(1f, 0f, 1f);
        f.State.SetGlobal("mesh", mesh);
        f.State.SetGlobal("agent", dino.AddComponent<NavMeshAgent>());

        // The sample at (3, 2, 3) lies 2 above the floor and within the range of 5, while x = 30
        // is 20 beyond the edge and finds nothing. The nil arguments fill the place of the out
        // parameter, whose value comes back as the second result. hit stays global so that a later
        // script can read its fields.
        f.Run("""
            NavMesh, NavMeshPath = Engine.Navigation.NavMesh, Engine.Navigation.NavMeshPath
            NavMesh.AddNavMeshData(mesh)
            pre = 0
            NavMesh.onPreUpdate = Engine.Navigation.NavMesh.OnNavMeshPreUpdate(function() pre = pre + 1 end)
            found, hit = NavMesh.SamplePosition(Vector3.New(3, 2, 3), nil, 5, NavMesh.AllAreas)
            lost = NavMesh.SamplePosition(Vector3.New(30, 0, 3), nil, 5, NavMesh.AllAreas)
            local path = NavMeshPath.New()
            planned = NavMesh.CalculatePath(Vector3.New(1, 0, 1), Vector3.New(9, 0, 9), NavMesh.AllAreas, path)
            corners = path.cornerCount
            agent.speed = 2
            agent:SetDestination(Vector3.New(5, 0, 1))
            pending = agent.pathPending
            """);
        Assert.True(f.Global<bool>("found"));
        f.Run("hy = hit.position.y; hd = hit.distance");
        Assert.Equal(0.0, f.Global<double>("hy"));
        Assert.Equal(2.0, f.Global<double>("hd"), 1e-5);
        Assert.False(f.Global<bool>("lost"));
        Assert.True(f.Global<bool>("planned"));
        // Nothing blocks the straight line over the flat square, so the path has only its start
        // and its end as corners.
        Assert.Equal(2, f.Global<int>("corners"));
        // SetDestination only asks for a path; it stays pending until a frame has run.
        Assert.True(f.Global<bool>("pending"));

        f.Frame(0.25);
        f.Run("left = agent.remainingDistance; pending = agent.pathPending");
        Assert.False(f.Global<bool>("pending"));
        // The agent starts 4 from its goal and moves at speed 2 for 0.25, which is 0.5, so 3.5 is
        // left.
        Assert.Equal(3.5, f.Global<double>("left"), 1e-4);
        // One frame gives one callback; the sampling and planning calls made earlier by the script
        // do not raise it.
        Assert.Equal(1, f.Global<int>("pre"));
        Assert.Empty(f.Reports);
    }
}
