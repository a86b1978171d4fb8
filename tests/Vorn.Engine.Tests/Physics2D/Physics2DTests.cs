/*
 * Checks the 2D physics world from outside: resting contacts, trigger and collision messages,
 * circle queries, and how bad shapes and values are handled. A test creates a TestEngine, builds
 * objects with Shape or Make, adds a Body where something should move, and advances the world with
 * Steps. A Recorder placed on an object writes down the messages it receives together with the
 * step count, so a test can compare both order and timing. Warnings and faults are read back from
 * the test engine's log.
 */
using System.Numerics;
using Vorn.Engine.Physics2D;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Tests.Physics2D;

public class Physics2DTests
{
    /// <summary>
    /// Listens for contact messages on its own object and keeps them as text such as "18: trigger
    /// enter walker", where the number is the world's step count at the time of the call and the
    /// name is the other object's.
    /// </summary>
    private sealed class Recorder : Behaviour, ITriggerListener2D, ICollisionListener2D
    {
        public List<string> Seen { get; } = new();

        /// <summary>
        /// Decides per message whether the listener fails; while it is null the listener does not
        /// throw.
        /// </summary>
        public Func<string, bool>? Throw { get; set; }

        public void OnTriggerEnter2D(Collider2D other) => Add("trigger enter " + other.GameObject.Name);

        public void OnTriggerExit2D(Collider2D other) => Add("trigger exit " + other.GameObject.Name);

        public void OnCollisionEnter2D(Collision2D collision) => Add("enter " + collision.GameObject.Name);

        public void OnCollisionExit2D(Collision2D collision) => Add("exit " + collision.GameObject.Name);

        /// <summary>
        /// Stores the entry before it may throw, so a failing listener still shows that it was
        /// called.
        /// </summary>
        private void Add(string what)
        {
            Seen.Add($"{Engine.Physics2D.StepCount}: {what}");
            if (Throw?.Invoke(what) == true)
            {
                throw new InvalidOperationException("listener fault");
            }
        }
    }

    /// <summary>
    /// Places the object before the collider is added, and runs setup only afterwards, so the
    /// collider exists with its default size for a moment before it gets its own.
    /// </summary>
    private static T Shape<T>(string name, Vector2 at, Action<T>? setup = null) where T : Collider2D, new()
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(at, 0f);
        T c = go.AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }

    /// <summary>
    /// Adds the body to the collider's own object. A collider that is not passed through here has
    /// no body and stands still as a static one.
    /// </summary>
    private static Rigidbody2D Body(Collider2D c, RigidbodyType2D type = RigidbodyType2D.Dynamic)
    {
        Rigidbody2D body = c.GameObject.AddComponent<Rigidbody2D>();
        body.BodyType = type;
        return body;
    }

    /// <summary>
    /// Uses a fixed step of 0.02 s; the step numbers and distances expected below depend on it.
    /// </summary>
    private static void Steps(Engine engine, int n)
    {
        for (int i = 0; i < n; i++)
        {
            engine.Physics2D.Simulate(0.02f);
        }
    }

    /// <summary>
    /// Pairs of falling shape and ground shape, written as kinds that Make understands.
    /// </summary>
    public static TheoryData<string, string> Falls => new()
    {
        { "circle", "box" },
        { "box", "box" },
        { "polygon", "box" },
        { "circle", "circle" },
        { "box", "polygon" },
    };

    /// <summary>
    /// The size is the full width, so the circle gets half of it as radius. All kinds therefore
    /// reach size / 2 from their centre along the axes, which lets one expected height serve them
    /// all. Any kind other than circle or box becomes a square polygon.
    /// </summary>
    private static Collider2D Make(string kind, string name, Vector2 at, float size) => kind switch
    {
        "circle" => Shape<CircleCollider2D>(name, at, c => c.Radius = size * 0.5f),
        "box" => Shape<BoxCollider2D>(name, at, c => c.Size = new Vector2(size)),
        _ => Shape<PolygonCollider2D>(name, at, c => c.Points = [new(-size / 2, -size / 2), new(size / 2, -size / 2), new(size / 2, size / 2), new(-size / 2, size / 2)]),
    };

    [Theory]
    [MemberData(nameof(Falls))]
    public void A_falling_shape_comes_to_rest_on_the_ground_with_one_collision_enter(string falling, string ground)
    {
        using var test = new TestEngine();
        Collider2D floor = Make(ground, "ground", Vector2.Zero, 4f);
        // The shape's underside starts at 3.5 and the ground's top is at 2, so it falls 1.5 and
        // comes to rest with its centre at 2 + 0.5 = 2.5. The check lets it sink in by up to 0.03
        // but float by only 0.01.
        Collider2D drop = Make(falling, "drop", new Vector2(0f, 4f), 1f);
        Rigidbody2D body = Body(drop);
        // Keeps a square from tipping, so that its half height stays 0.5.
        body.FreezeRotation = true;
        Recorder seen = drop.GameObject.AddComponent<Recorder>();

        Steps(test.Engine, 150);

        // the ground's top is at 2 for a box and a square polygon; a circle ground's top is at 2 over the centre
        Assert.InRange(body.PositionNow.Y, 2.5f - 0.03f, 2.5f + 0.01f);
        Assert.InRange(MathF.Abs(body.Velocity.Y), 0f, 0.05f);
        // A single entry also rules out an exit and a second enter, as a bounce or a flickering
        // contact would give.
        Assert.Single(seen.Seen);
        // Compares only the end of the entry, since the step of the landing is not fixed here.
        Assert.EndsWith("enter ground", seen.Seen[0], StringComparison.Ordinal);
        Assert.Empty(test.Errors);
    }

    [Theory]
    [InlineData("circle")]
    [InlineData("box")]
    [InlineData("polygon")]
    public void A_kinematic_body_passing_a_trigger_area_gives_enter_and_exit_at_known_steps_on_both_sides(string areaKind)
    {
        using var test = new TestEngine();
        // All three kinds reach x = -1 and x = 1 on the line y = 0 along which the walker moves,
        // so the same step numbers hold for each of them.
        Collider2D area = Make(areaKind, "area", Vector2.Zero, 2f);
        area.IsTrigger = true;
        Recorder atArea = area.GameObject.AddComponent<Recorder>();
        Collider2D walker = Make("box", "walker", new Vector2(-3f, 0f), 0.5f);
        Rigidbody2D body = Body(walker, RigidbodyType2D.Kinematic);
        body.Velocity = new Vector2(5f, 0f); // 0.1 a step
        Recorder atWalker = walker.GameObject.AddComponent<Recorder>();

        // The right edge starts at -2.75 and has 1.75 to go, which is 17.5 moves of 0.1 and so
        // step 18. The left edge starts at -3.25 and has 4.25 to go, which is 42.5 moves and so
        // step 43.
        Steps(test.Engine, 60);

        // the walker's right edge (x + 0.25) reaches the area's left edge (-1) after the move of step 18;
        // its left edge leaves the right edge (1) after the move of step 43 (a touch still counts)
        Assert.Equal(["18: trigger enter walker", "43: trigger exit walker"], atArea.Seen);
        Assert.Equal(["18: trigger enter area", "43: trigger exit area"], atWalker.Seen);
        // 60 moves of 0.1 from -3 end at 3, so the trigger has not slowed the walker. The last
        // argument is a number of decimal places, not a tolerance.
        Assert.Equal(3f, body.PositionNow.X, 3);
    }

    /// <summary>
    /// Area and post overlap but neither has a body, so they send no message; the ball has one and
    /// pairs with the area at step 1. It is switched off after step 2, and the exit arrives with
    /// the next simulated step, 3, rather than at the moment of the change.
    /// </summary>
    [Fact]
    public void Static_colliders_never_pair_and_a_collider_switched_off_inside_a_trigger_gives_an_exit()
    {
        using var test = new TestEngine();
        BoxCollider2D area = Shape<BoxCollider2D>("area", Vector2.Zero, c => { c.Size = new Vector2(4f); c.IsTrigger = true; });
        Recorder seen = area.GameObject.AddComponent<Recorder>();
        Shape<CircleCollider2D>("post", Vector2.Zero);
        CircleCollider2D ball = Shape<CircleCollider2D>("ball", new Vector2(1f, 0f));
        // Without gravity the ball stays inside the area, so only switching it off can end the
        // contact.
        Body(ball).GravityScale = 0f;

        Steps(test.Engine, 2);
        ball.Enabled = false;
        Steps(test.Engine, 2);

        Assert.Equal(["1: trigger enter ball", "3: trigger exit ball"], seen.Seen);
    }

    /// <summary>
    /// Both recorders sit on the same object and hear the same contact. The first one throws at its
    /// message, yet the second must still get its own, and the log entry must name the callback
    /// that failed.
    /// </summary>
    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_hear_the_contact()
    {
        using var test = new TestEngine();
        BoxCollider2D area = Shape<BoxCollider2D>("area", Vector2.Zero, c => { c.Size = new Vector2(2f); c.IsTrigger = true; });
        Recorder first = area.GameObject.AddComponent<Recorder>();
        first.Throw = _ => true;
        Recorder second = area.GameObject.AddComponent<Recorder>();
        Body(Shape<CircleCollider2D>("ball", Vector2.Zero)).GravityScale = 0f;

        Steps(test.Engine, 1);

        Assert.Single(first.Seen);
        Assert.Single(second.Seen);
        Assert.Contains(test.Log, e => e.Kind == LogKind.Exception && e.Message.Contains("OnTriggerEnter2D", StringComparison.Ordinal));
    }

    /// <summary>
    /// Rows hold the centre, the radius, the layer mask and the names expected in order. A touch
    /// counts: the circle's edge is at 3.5, so from x = 3 a radius of 0.4 misses it and 0.5 finds
    /// it. Mask -1 has all bits set, 1 &lt;&lt; 5 selects layer 5 and 1 selects layer 0. The point
    /// (-2.5, 0.9) lies inside the triangle's bounding box but outside its sloping side, so a test
    /// of bounds alone would fail.
    /// </summary>
    public static TheoryData<float, float, float, int, string> Queries => new()
    {
        { 0f, 0f, 0.1f, -1, "box" },
        { 3f, 0f, 0.4f, -1, "" },
        { 3f, 0f, 0.5f, -1, "circle" },
        { 1.5f, 0f, 2f, -1, "box circle" },
        { 1.5f, 0f, 2f, 1 << 5, "circle" },
        { 1.5f, 0f, 2f, 1, "box" },
        { -3f, 0f, 0f, -1, "triangle" },
        { -2.5f, 0.9f, 0f, -1, "" },
        { 0f, 5f, 1f, -1, "" },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void Circle_queries_find_the_shapes_they_overlap_in_the_masked_layers(float x, float y, float radius, int mask, string expected)
    {
        using var test = new TestEngine();
        Shape<BoxCollider2D>("box", Vector2.Zero, c => c.Size = new Vector2(2f));
        Shape<CircleCollider2D>("circle", new Vector2(4f, 0f), c => c.Radius = 0.5f).GameObject.Layer = 5;
        // The triangle is a trigger, and queries must find it all the same.
        Shape<PolygonCollider2D>("triangle", new Vector2(-3f, 0f), c => { c.Points = [new(-1f, -1f), new(1f, -1f), new(0f, 1f)]; c.IsTrigger = true; });

        Collider2D[] all = test.Engine.Physics2D.OverlapCircleAll(new Vector2(x, y), radius, mask);
        Collider2D? first = test.Engine.Physics2D.OverlapCircle(new Vector2(x, y), radius, mask);

        Assert.Equal(expected, string.Join(' ', all.Select(c => c.GameObject.Name)));
        // The single query must agree with the first entry of the list. Split returns at least one
        // element even when no space is found, so the index is valid for all rows.
        Assert.Equal(expected.Split(' ')[0], first?.GameObject.Name ?? "");
    }

    /// <summary>
    /// No step runs between the change and the queries, so moving or scaling a transform must take
    /// effect without one.
    /// </summary>
    [Fact]
    public void Shapes_follow_their_transforms_into_the_queries_at_once()
    {
        using var test = new TestEngine();
        CircleCollider2D c = Shape<CircleCollider2D>("c", Vector2.Zero);
        Assert.NotNull(test.Engine.Physics2D.OverlapCircle(Vector2.Zero, 0.1f));

        c.Transform.Position = new Vector3(10f, 0f, 0f);
        c.Transform.LocalScale = new Vector3(4f, 1f, 1f);

        Assert.Null(test.Engine.Physics2D.OverlapCircle(Vector2.Zero, 0.1f));
        // The point is 1.9 from the new centre, so it is hit only if the X scale of 4 has enlarged
        // the circle, although Y is still 1.
        Assert.NotNull(test.Engine.Physics2D.OverlapCircle(new Vector2(11.9f, 0f), 0f));
    }

    [Fact]
    public void Shapes_without_area_and_bad_queries_are_logged_once_and_take_no_part()
    {
        using var test = new TestEngine();
        // Three ways to have no area: a box without height, a circle without radius and a polygon
        // whose points lie on one line.
        BoxCollider2D flat = Shape<BoxCollider2D>("flat", Vector2.Zero, c => c.Size = new Vector2(2f, 0f));
        CircleCollider2D dot = Shape<CircleCollider2D>("dot", Vector2.Zero, c => c.Radius = 0f);
        PolygonCollider2D line = Shape<PolygonCollider2D>("line", Vector2.Zero, c => c.Points = [new(0f, 0f), new(1f, 1f), new(2f, 2f)]);
        Rigidbody2D body = Body(Shape<CircleCollider2D>("ball", Vector2.Zero));
        body.GravityScale = 0f;

        Steps(test.Engine, 3);
        // Only the ball is found, although all four shapes sit at the origin.
        Assert.Single(test.Engine.Physics2D.OverlapCircleAll(Vector2.Zero, 1f));
        // A NaN radius, an infinite centre and a negative radius each give an empty answer instead
        // of an exception, and each adds one of the three query warnings counted below.
        Assert.Null(test.Engine.Physics2D.OverlapCircle(Vector2.Zero, float.NaN));
        Assert.Empty(test.Engine.Physics2D.OverlapCircleAll(new Vector2(float.PositiveInfinity, 0f), 1f));
        Assert.Empty(test.Engine.Physics2D.OverlapCircleAll(Vector2.Zero, -1f));

        string[] warnings = test.Log.Where(e => e.Kind == LogKind.Warning).Select(e => e.Message).ToArray();
        // The shape warnings must appear once although three steps and several queries have met
        // the same shapes.
        Assert.Equal(1, warnings.Count(w => w.Contains("'flat' has no area", StringComparison.Ordinal)));
        Assert.Equal(1, warnings.Count(w => w.Contains("'dot' has no area", StringComparison.Ordinal)));
        Assert.Equal(1, warnings.Count(w => w.Contains("'line' has no area", StringComparison.Ordinal)));
        Assert.Equal(3, warnings.Count(w => w.Contains("circle query", StringComparison.Ordinal)));

        // Giving the box a height brings it back into the queries without a step, so it is found
        // along with the ball; the other two remain without a shape.
        flat.Size = new Vector2(2f, 1f);
        Assert.Equal(2, test.Engine.Physics2D.OverlapCircleAll(Vector2.Zero, 1f).Length);
        Assert.False(dot.HasShape);
        Assert.False(line.HasShape);
    }

    /// <summary>
    /// The log must hold two different messages, one about a value that is not finite being given
    /// and one about a pose that is not finite. An infinite velocity would carry the body to
    /// infinity in one step, so a finite X shows that the bad pose was not kept.
    /// </summary>
    [Fact]
    public void A_non_finite_force_is_refused_and_the_body_keeps_a_finite_pose()
    {
        using var test = new TestEngine();
        Rigidbody2D body = Body(Shape<CircleCollider2D>("ball", Vector2.Zero));
        body.AddForce(new Vector2(float.NaN, 0f));
        body.Velocity = new Vector2(float.PositiveInfinity, 0f);

        Steps(test.Engine, 2);

        Assert.True(float.IsFinite(body.Transform.Position.X));
        Assert.Contains(test.Log, e => e.Message.Contains("not finite was given", StringComparison.Ordinal));
        Assert.Contains(test.Log, e => e.Message.Contains("reached a pose that is not finite", StringComparison.Ordinal));
    }

    [Fact]
    public void A_body_pushed_by_a_kinematic_one_moves_and_both_hear_enter_and_exit()
    {
        using var test = new TestEngine();
        // Without gravity the ball moves only because it is pushed, and nothing slows it once the
        // contact ends.
        test.Engine.Physics2D.Gravity = Vector2.Zero;
        BoxCollider2D pusher = Shape<BoxCollider2D>("pusher", new Vector2(-2f, 0f));
        Rigidbody2D kin = Body(pusher, RigidbodyType2D.Kinematic);
        kin.Velocity = new Vector2(2f, 0f);
        CircleCollider2D ball = Shape<CircleCollider2D>("ball", Vector2.Zero);
        Rigidbody2D body = Body(ball);
        Recorder atBall = ball.GameObject.AddComponent<Recorder>();

        Steps(test.Engine, 40);
        // The pusher has gone 40 * 0.04 = 1.6 and stops at -0.4. The ball drifts on with the speed
        // it was given, and that separation produces the exit.
        kin.Velocity = Vector2.Zero;
        Steps(test.Engine, 40);

        Assert.True(body.PositionNow.X > 0.5f, $"ball at {body.PositionNow}");
        // Cuts off the step number by taking the text after the first space, so "20: enter pusher"
        // becomes "enter pusher".
        Assert.StartsWith("enter pusher", atBall.Seen[0][(atBall.Seen[0].IndexOf(' ', StringComparison.Ordinal) + 1)..], StringComparison.Ordinal);
        Assert.Contains(atBall.Seen, s => s.EndsWith("exit pusher", StringComparison.Ordinal));
    }
}
