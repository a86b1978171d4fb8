/*
 * Runs a table of small touches on the object model, first from a worker thread, where each must
 * throw and leave no trace, then on the main thread, where each must succeed. Each run gets a new
 * World, made on the thread that owns the engine, so one touch cannot spoil the next. The last
 * test moves that ownership to the worker with BindMainThread and back again. WorkerThread.Run
 * hands back the worker's exception, so the checks themselves happen on the test's thread.
 */
using System.Numerics;
using Vorn.Engine.Scene;
using Vorn.TestSupport;

namespace Vorn.Engine.Tests.Scene;

/// <summary>Debug builds refuse a touch of the object model from a thread other than the engine's main one.</summary>
public sealed class MainThreadCheckTests
{
    // the overload by type checks before it makes the component, the generic one after
    private static readonly Type s_recorderType = typeof(Recorder);

    /// <summary>
    /// An entry added here joins both tests, so it must work on a new World on the main thread. If
    /// it changes something, the first test also needs a check that the change did not happen.
    /// </summary>
    private static readonly Dictionary<string, Action<World>> s_touches = new()
    {
        ["GameObject.Name"] = w => w.Object.Name = "renamed",
        ["GameObject.Tag"] = w => _ = w.Object.Tag,
        ["GameObject.SetActive"] = w => w.Object.SetActive(false),
        ["GameObject.ActiveInHierarchy"] = w => _ = w.Object.ActiveInHierarchy,
        ["GameObject.AddComponent"] = w => w.Object.AddComponent<Recorder>(),
        ["GameObject.AddComponent(Type)"] = w => w.Object.AddComponent(s_recorderType),
        ["GameObject.GetComponent"] = w => w.Object.GetComponent<Recorder>(),
        ["GameObject.SendMessage"] = w => w.Object.SendMessage("none", null, SendMessageOptions.DontRequireReceiver),
        ["GameObject.Find"] = _ => GameObject.Find("a"),
        ["new GameObject"] = _ => new GameObject("made elsewhere"),
        ["Component.GameObject"] = w => _ = w.Behaviour.GameObject,
        ["Behaviour.Enabled"] = w => w.Behaviour.Enabled = false,
        ["Transform.Position get"] = w => _ = w.Object.Transform.Position,
        ["Transform.LocalPosition set"] = w => w.Object.Transform.LocalPosition = Vector3.One,
        ["Transform.SetParent"] = w => w.Child.Transform.SetParent(null),
        ["Transform.GetChild"] = w => w.Object.Transform.GetChild(0),
        ["Destroy"] = w => EngineObject.Destroy(w.Object),
        ["Engine.RunFrame"] = w => w.Engine.RunFrame(),
    };

    /// <summary>
    /// Hands over names and not the actions; the test looks the action up again by its key.
    /// </summary>
    public static TheoryData<string> TouchNames => [.. s_touches.Keys];

    [DebugTheory]
    [MemberData(nameof(TouchNames))]
    public void A_touch_from_another_thread_fails_loudly_and_changes_nothing(string touch)
    {
        using var t = new TestEngine();
        var world = new World(t.Engine);

        Exception? thrown = WorkerThread.Run(() => s_touches[touch](world));

        var e = Assert.IsType<InvalidOperationException>(thrown);
        // The type alone is not enough: making an object without a current engine also throws
        // InvalidOperationException. The text shows that the thread check refused the touch.
        Assert.Contains("main thread", e.Message, StringComparison.Ordinal);
        Assert.Equal("a", world.Object.Name);
        Assert.True(world.Object.ActiveSelf);
        Assert.True(world.Behaviour.Enabled);
        Assert.Same(world.Object.Transform, world.Child.Transform.Parent);
        Assert.Equal(Vector3.Zero, world.Object.Transform.LocalPosition);
        // One recorder, the one World added: neither AddComponent overload may leave a second
        // behind, even where the check comes after the component is made.
        Assert.Single(world.Object.GetComponents<Recorder>());
        // A refused RunFrame must fail before the frame is counted.
        Assert.Equal(0, t.Engine.Time.FrameCount);
        Assert.Null(GameObject.Find("made elsewhere"));
    }

    [Fact]
    public void The_same_touches_on_the_main_thread_work()
    {
        using var t = new TestEngine();
        foreach ((string touch, Action<World> act) in s_touches)
        {
            // A new World each time, because some touches rename, detach or destroy its objects.
            var world = new World(t.Engine);
            Exception? thrown = Record.Exception(() => act(world));
            // One test runs the whole table, so the message has to say which touch failed.
            Assert.True(thrown is null, $"{touch}: {thrown}");
        }
    }

    [Fact]
    public void A_backend_that_moves_the_frames_to_its_own_thread_may_touch_there()
    {
        using var t = new TestEngine();
        var world = new World(t.Engine);

        Exception? thrown = WorkerThread.Run(() =>
        {
            // The worker must claim the engine before its first touch, or SetActive would be
            // refused.
            t.Engine.BindMainThread();
            world.Object.SetActive(false);
            t.Engine.RunFrame();
        });
        // The test's thread claims the engine back before it reads ActiveSelf below and disposes
        // the engine.
        t.Engine.BindMainThread();

        Assert.Null(thrown);
        Assert.False(world.Object.ActiveSelf);
        Assert.Equal(1, t.Engine.Time.FrameCount);
    }

    /// <summary>An object "a" with a behaviour and a child, made on the engine's main thread.</summary>
    private sealed class World
    {
        public World(Engine engine)
        {
            Engine = engine;
            // The objects go to the current engine, not to the one passed in, so the caller's
            // engine must be current here.
            Object = new GameObject("a");
            Behaviour = Object.AddComponent<Recorder>();
            Child = new GameObject("child");
            // The GetChild(0) touch needs this child, and the SetParent touch needs it to have a
            // parent to lose.
            Child.Transform.SetParent(Object.Transform, false);
        }

        public Engine Engine { get; }

        public GameObject Object { get; }

        public Recorder Behaviour { get; }

        public GameObject Child { get; }
    }
}
