/*
 * Tests how the scene manager replaces, adds and unloads scenes, and which events it raises while
 * doing so. Each test starts its own TestEngine, loads scenes by name and checks the outcome, in
 * part through handlers that write short strings to a list. Builders registered under a scene name
 * create the objects of that scene during the load. Handlers must be subscribed before the load
 * under test, because the events are raised by the load itself.
 */
using Vorn.Engine.Scene;

namespace Vorn.Engine.Tests.Scene;

public class SceneTests
{
    [Fact]
    public void Loading_a_scene_destroys_all_but_kept_objects_and_runs_the_builder()
    {
        using var t = new TestEngine();
        SceneManager scenes = t.Engine.Scenes;
        var kept = new GameObject("app");
        var keptChild = new GameObject("child");
        keptChild.Transform.SetParent(kept.Transform);
        EngineObject.DontDestroyOnLoad(keptChild.AddComponent<Recorder>()); // keeps the whole tree
        var dropped = new GameObject("level");
        var droppedRecorder = dropped.AddComponent<Recorder>();
        var events = new List<string>();
        scenes.SceneUnloaded += s => events.Add("unloaded " + s.Name);
        scenes.SceneLoaded += (s, _) => events.Add("loaded " + s.Name);
        scenes.RegisterBuilder("Game", s => _ = new GameObject("hero"));

        // Taken before the load, because ActiveScene gives the new scene afterwards and the old
        // one is still needed for the checks.
        var first = scenes.ActiveScene;
        var game = scenes.LoadScene("Game");

        Assert.Same(game, scenes.ActiveScene);
        Assert.False(first.IsLoaded);
        Assert.True(EngineObject.IsAlive(kept));
        Assert.True(EngineObject.IsAlive(keptChild));
        Assert.Equal(SceneManager.KeptSceneName, kept.Scene.Name);
        Assert.Equal(SceneManager.KeptSceneName, keptChild.Scene.Name);
        Assert.False(EngineObject.IsAlive(dropped));
        Assert.Contains("r:OnDestroy", droppedRecorder.Calls);
        GameObject hero = Assert.Single(game.GetRootGameObjects());
        Assert.Equal("hero", hero.Name);
        Assert.Same(game, hero.Scene);
        Assert.Equal(new[] { "unloaded " + first.Name, "loaded Game" }, events);

        // No builder is registered for this name, so the scene comes up empty, while the load
        // still destroys the hero and spares the kept tree.
        var empty = scenes.LoadScene("Nothing");
        Assert.Equal(0, empty.RootCount);
        Assert.False(EngineObject.IsAlive(hero));
        Assert.Same(kept, GameObject.Find("app"));
        // The scene holding the kept objects is not counted, although "app" still lives in it.
        Assert.Equal(1, scenes.SceneCount);
    }

    [Fact]
    public void The_active_scene_change_is_told_on_loads_switches_and_unloads_but_not_while_a_scene_fills()
    {
        using var t = new TestEngine();
        SceneManager scenes = t.Engine.Scenes;
        var changes = new List<string>();
        scenes.ActiveSceneChanged += (old, next) => changes.Add((old?.Name ?? "none") + ">" + next.Name);
        scenes.RegisterBuilder("Cave", s => _ = new GameObject("bat"));
        string first = scenes.ActiveScene.Name;

        scenes.LoadScene("Park");
        scenes.LoadScene("Cave", LoadSceneMode.Additive);
        Assert.True(scenes.SetActiveScene(scenes.GetSceneByName("Cave")!));
        // Choosing the scene that is already active still returns true but must add no entry to
        // changes.
        Assert.True(scenes.SetActiveScene(scenes.GetSceneByName("Cave")!));
        Assert.NotNull(scenes.UnloadSceneAsync("Cave"));
        t.Frame();

        // The additive load of Cave adds no entry of its own. The last entry has "none" because
        // the handler gets a null old scene when the active scene was itself unloaded.
        Assert.Equal([first + ">Park", "Park>Cave", "none>Park"], changes);
        Assert.Equal("Park", scenes.ActiveScene.Name);
    }

    [Theory]
    [InlineData("Cave", "Park>Cave", "Cave")] // the builder makes its own scene active: it stays so
    [InlineData("Park", "", "Park")] // the builder picks the scene that was active all along: nothing changed
    public void A_builder_that_sets_the_active_scene_while_its_scene_fills_is_told_against_what_was_active_before(string chosen, string told, string active)
    {
        using var t = new TestEngine();
        SceneManager scenes = t.Engine.Scenes;
        scenes.LoadScene("Park");
        var changes = new List<string>();
        scenes.ActiveSceneChanged += (old, next) => changes.Add((old?.Name ?? "none") + ">" + next.Name);
        scenes.RegisterBuilder("Cave", s => Assert.True(scenes.SetActiveScene(scenes.GetSceneByName(chosen)!)));

        scenes.LoadScene("Cave", LoadSceneMode.Additive);

        // An empty string in the test data stands for no event at all, so it becomes an empty list
        // and not a list with one empty entry.
        Assert.Equal(told.Length == 0 ? [] : [told], changes);
        Assert.Equal(active, scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_scene_loaded_by_another_scenes_builder_gives_the_place_back_to_that_builder()
    {
        using var t = new TestEngine();
        SceneManager scenes = t.Engine.Scenes;
        scenes.LoadScene("Park");
        var changes = new List<string>();
        scenes.ActiveSceneChanged += (old, next) => changes.Add((old?.Name ?? "none") + ">" + next.Name);
        GameObject? bat = null;
        scenes.RegisterBuilder("Nest", s => _ = new GameObject("egg"));
        scenes.RegisterBuilder("Cave", s =>
        {
            scenes.LoadScene("Nest", LoadSceneMode.Additive);
            // Created after the nested load has returned, so it lands in Cave only if that load
            // put back the scene that was being filled.
            bat = new GameObject("bat");
        });

        scenes.LoadScene("Cave", LoadSceneMode.Additive);

        Assert.Equal("Cave", bat!.Scene.Name);
        Assert.Equal("egg", Assert.Single(scenes.GetSceneByName("Nest")!.GetRootGameObjects()).Name);
        Assert.Equal("Park", scenes.ActiveScene.Name);
        // Additive loads leave Park active, nested or not, so no change is reported.
        Assert.Empty(changes);
    }

    [Fact]
    public void A_failing_scene_handler_is_logged_and_the_handlers_after_it_still_hear()
    {
        using var t = new TestEngine();
        SceneManager scenes = t.Engine.Scenes;
        var heard = new List<string>();
        // The throwing handlers are subscribed first, so the entries in heard prove that the ones
        // behind them were still called.
        scenes.SceneLoaded += (_, _) => throw new InvalidOperationException("loaded handler");
        scenes.SceneLoaded += (s, _) => heard.Add("loaded " + s.Name);
        scenes.SceneUnloaded += _ => throw new InvalidOperationException("unloaded handler");
        scenes.SceneUnloaded += s => heard.Add("unloaded " + s.Name);
        scenes.ActiveSceneChanged += (_, _) => throw new InvalidOperationException("changed handler");
        scenes.ActiveSceneChanged += (_, next) => heard.Add("active " + next.Name);
        string first = scenes.ActiveScene.Name;

        scenes.LoadScene("Park");

        Assert.Equal(["unloaded " + first, "active Park", "loaded Park"], heard);
        Assert.Contains(t.Errors, l => l.Contains("loaded handler", StringComparison.Ordinal));
        Assert.Contains(t.Errors, l => l.Contains("unloaded handler", StringComparison.Ordinal));
        Assert.Contains(t.Errors, l => l.Contains("changed handler", StringComparison.Ordinal));
    }
}
