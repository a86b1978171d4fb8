/*
 * Checks how game objects and their components are looked up, which engine they belong to, and
 * when their change stamps move. The small private component types give the queries a base class,
 * an interface and plain type names to match. Lookups by name and tag go to the current engine, so
 * a test makes a TestEngine first; the engine tests nest, enter and hide engines to show how the
 * current one is chosen. The last test makes one change per case and compares stamps taken before
 * and after it.
 */
using Vorn.Engine.Scene;

namespace Vorn.Engine.Tests.Scene;

public class GameObjectTests
{
    /// <summary>
    /// Abstract, so a query for Widget can only be met through a derived type.
    /// </summary>
    private abstract class Widget : Behaviour
    {
    }

    private sealed class Label : Widget
    {
    }

    private sealed class Sprite : Widget
    {
    }

    private interface IMarker
    {
    }

    /// <summary>
    /// Derives from Component and not Behaviour, so the interface query is met by a component
    /// outside the Widget family.
    /// </summary>
    private sealed class Marked : Component, IMarker
    {
    }

    [Fact]
    public void Components_are_found_by_type_base_type_interface_and_type_name()
    {
        using var t = new TestEngine();
        var go = new GameObject("a");
        var label = go.AddComponent<Label>();
        var sprite = (Sprite)go.AddComponent(typeof(Sprite));
        var marked = go.AddComponent<Marked>();

        // Both Label and Sprite are Widgets; the one added first is returned.
        Assert.Same(label, go.GetComponent<Widget>());
        Assert.Same(sprite, go.GetComponent<Sprite>());
        Assert.Same(sprite, go.GetComponent(typeof(Sprite)));
        Assert.Same(marked, go.GetComponent<IMarker>());
        Assert.Same(sprite, go.GetComponent("Sprite"));
        Assert.Same(go.Transform, go.GetComponent("Transform"));
        // Lookup by string compares the component's own type name, so a base type's name finds
        // nothing.
        Assert.Null(go.GetComponent("Widget"));
        Assert.Equal(new Widget[] { label, sprite }, go.GetComponents<Widget>());
        Assert.Same(go, label.GameObject);
        Assert.Same(go.Transform, sprite.Transform);
        Assert.Equal("a", label.Name);
        // A transform comes with the object and cannot be added again; string is refused because
        // it is no component.
        Assert.Throws<ArgumentException>(() => go.AddComponent(typeof(Transform)));
        Assert.Throws<ArgumentException>(() => go.AddComponent(typeof(string)));
    }

    [Fact]
    public void Children_and_parent_queries_honour_inactive_objects()
    {
        using var t = new TestEngine();
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        var rootLabel = root.AddComponent<Label>();
        var leafLabel = leaf.AddComponent<Label>();
        var midSprite = mid.AddComponent<Sprite>();

        // The search starts at the object itself, so root's own label comes before leaf's.
        Assert.Same(rootLabel, root.GetComponentInChildren<Label>());
        Assert.Same(midSprite, root.GetComponentInChildren<Sprite>());
        Assert.Equal(new[] { rootLabel, leafLabel }, root.GetComponentsInChildren<Label>());
        Assert.Same(midSprite, leaf.GetComponentInParent<Sprite>());
        Assert.Same(rootLabel, mid.GetComponentInParent<Label>());

        mid.SetActive(false);
        Assert.Equal(new[] { rootLabel }, root.GetComponentsInChildren<Label>());
        Assert.Equal(new[] { rootLabel, leafLabel }, root.GetComponentsInChildren<Label>(includeInactive: true));
        Assert.Null(root.GetComponentInChildren<Sprite>());
        Assert.Same(midSprite, root.GetComponentInChildren<Sprite>(includeInactive: true));
        // With mid off, leaf and mid are both inactive in the hierarchy, so the walk up passes
        // leafLabel and midSprite and ends at root.
        Assert.Same(rootLabel, leaf.GetComponentInParent<Widget>());
        // With inactive objects included, the walk up also starts at the object itself.
        Assert.Same(leafLabel, leaf.GetComponentInParent<Widget>(includeInactive: true));
    }

    [Fact]
    public void Find_by_name_path_and_tag_skips_inactive_and_destroyed_objects()
    {
        using var t = new TestEngine();
        var ui = new GameObject("UI") { Tag = "LUI" };
        var panel = new GameObject("panel");
        var button = new GameObject("button");
        panel.Transform.SetParent(ui.Transform);
        button.Transform.SetParent(panel.Transform);
        var other = new GameObject("button");

        Assert.Same(button, GameObject.Find("button"));
        // Without a leading slash a path may start at any depth; with one, its first name must be
        // a root object.
        Assert.Same(button, GameObject.Find("panel/button"));
        Assert.Same(button, GameObject.Find("/UI/panel/button"));
        Assert.Same(other, GameObject.Find("/button"));
        Assert.Null(GameObject.Find("/panel/button"));
        // A path names each level in turn, so leaving out panel finds nothing.
        Assert.Null(GameObject.Find("UI/button"));
        Assert.Same(ui, GameObject.FindWithTag("LUI"));
        Assert.Same(button.Transform, ui.Transform.Find("panel/button"));
        Assert.Same(panel.Transform, ui.Transform.Find("panel"));
        // A transform's Find looks for the first name among direct children only, and button is a
        // grandchild.
        Assert.Null(ui.Transform.Find("button"));

        panel.SetActive(false);
        Assert.Same(other, GameObject.Find("button"));
        // Unlike GameObject.Find, the search from a transform still returns inactive objects.
        Assert.Same(button.Transform, ui.Transform.Find("panel/button"));
        ui.SetActive(false);
        Assert.Null(GameObject.FindWithTag("LUI"));

        var second = new GameObject("second") { Tag = "LUI" };
        Assert.Same(second, GameObject.FindWithTag("LUI"));
        EngineObject.DestroyImmediate(second);
        Assert.Null(GameObject.FindWithTag("LUI"));
        Assert.Empty(GameObject.FindGameObjectsWithTag("LUI"));
    }

    [Fact]
    public void Engines_side_by_side_keep_their_own_objects()
    {
        using var first = new TestEngine();
        var a = new GameObject("same");
        using (var second = new TestEngine())
        {
            // A new engine becomes the current one, and disposing it brings the former one back,
            // as the end of this test checks.
            Assert.Same(second.Engine, Engine.Current);
            var b = new GameObject("same");
            Assert.Same(second.Engine, b.Engine);
            Assert.Same(b, GameObject.Find("same"));
            // Enter makes the first engine current just for this block; its disposal puts the
            // second back.
            using (first.Engine.Enter())
            {
                Assert.Same(a, GameObject.Find("same"));
            }

            Assert.Same(b, GameObject.Find("same"));
            // Parenting across engines is refused without a throw: the parent stays null and the
            // message goes to the log of the child's engine.
            a.Transform.SetParent(b.Transform);
            Assert.Null(a.Transform.Parent);
            Assert.Contains(first.Log, e => e.Message.Contains("another engine"));
        }

        Assert.Same(first.Engine, Engine.Current);
        Assert.Same(a, GameObject.Find("same"));
    }

    [Fact]
    public async Task The_current_engine_follows_async_code()
    {
        using var t = new TestEngine();
        await Task.Yield();
        // Task.Run carries the caller's execution context to the pool thread, and the current
        // engine travels with it.
        await Task.Run(() => Assert.Same(t.Engine, Engine.Current));
        Assert.Same(t.Engine, Engine.Current);

        // the continuation may run on another thread than the one that made the engine
        t.Engine.BindMainThread();
        Assert.Equal("x", new GameObject("x").Name);
    }

    [Fact]
    public void Instance_ids_are_unique_and_layers_bounded()
    {
        using var t = new TestEngine();
        var a = new GameObject("a");
        var b = new GameObject("b");
        Assert.NotEqual(0, a.InstanceId);
        Assert.NotEqual(a.InstanceId, b.InstanceId);
        // Objects and components draw their ids from the same range, so an object's id must also
        // differ from its transform's.
        Assert.NotEqual(a.InstanceId, a.Transform.InstanceId);
        // 31 is the highest layer allowed; 32 throws.
        a.Layer = 31;
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Layer = 32);
        Assert.Equal(GameObject.Untagged, b.Tag);
    }

    [Fact]
    public void Without_a_current_engine_objects_cannot_be_made()
    {
        using var t = new TestEngine();
        Exception? thrown = null;
        Thread thread;
        // A thread takes over the execution context when it starts, so Start must lie inside this
        // block. Otherwise the new thread would see t's engine as current and the constructor
        // would not fail for the reason tested.
        using (ExecutionContext.SuppressFlow())
        {
            // The exception is caught on the thread itself, since one that escaped a raw thread
            // would end the test process.
            thread = new Thread(() => thrown = Record.Exception(() => new GameObject("x")));
            thread.Start();
        }

        // The wait must come before thrown is read, as the other thread writes it.
        thread.Join();
        Assert.IsType<InvalidOperationException>(thrown);
    }

    /// <summary>
    /// Pairs a change with whether it moves the object's own stamp. Keep each name equal to its
    /// case in the switch below: that has no default, so an unmatched name changes nothing and a
    /// false row would pass on that alone.
    /// </summary>
    public static TheoryData<string, bool> StateChanges => new()
    {
        { "switched off", true },
        { "its parent switched off", true },
        { "moved to another parent", true },
        { "a component added", true },
        { "a component destroyed", true },
        { "destroyed", true },
        { "its renderer's root bone changed", true },
        { "switched on while on", false },
        { "moved in space", false },
        { "a child switched off", false },
        { "its renderer's root bone set again", false },
    };

    [Theory]
    [MemberData(nameof(StateChanges))]
    public void The_state_stamp_grows_with_what_others_keep_of_an_object(string change, bool grows)
    {
        using var t = new TestEngine();
        var parent = new GameObject("parent");
        var go = new GameObject("go");
        go.Transform.SetParent(parent.Transform);
        var child = new GameObject("child");
        child.Transform.SetParent(go.Transform);
        var skin = go.AddComponent<Vorn.Engine.Rendering.SkinnedMeshRenderer>();
        skin.RootBone = child.Transform;
        var label = go.AddComponent<Label>();
        // Both stamps are read after the whole setup, so only the one change below can move them.
        int stamp = go.StateStamp;
        int scene = t.Engine.SceneStamp;

        switch (change)
        {
            case "switched off": go.SetActive(false); break;
            case "its parent switched off": parent.SetActive(false); break;
            case "moved to another parent": go.Transform.SetParent(null); break;
            case "a component added": go.AddComponent<Sprite>(); break;
            case "a component destroyed": EngineObject.DestroyImmediate(label); break;
            case "destroyed": EngineObject.DestroyImmediate(go); break;
            case "its renderer's root bone changed": skin.RootBone = parent.Transform; break;
            case "switched on while on": go.SetActive(true); break;
            case "moved in space": go.Transform.Position = new System.Numerics.Vector3(1, 2, 3); break;
            case "a child switched off": child.SetActive(false); break;
            // Setting the value it already has must leave the stamp alone, just like switching on
            // an object that is on.
            case "its renderer's root bone set again": skin.RootBone = child.Transform; break;
        }

        Assert.Equal(grows, go.StateStamp != stamp);
        // Switching the child off changes the child's state and not go's, so the scene stamp moves
        // while go's stays.
        Assert.Equal(grows || change == "a child switched off", t.Engine.SceneStamp != scene);
    }
}
