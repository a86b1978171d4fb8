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

        var empty = scenes.LoadScene("Nothing");
        Assert.Equal(0, empty.RootCount);
        Assert.False(EngineObject.IsAlive(hero));
        Assert.Same(kept, GameObject.Find("app"));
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
        Assert.True(scenes.SetActiveScene(scenes.GetSceneByName("Cave")!));
        Assert.NotNull(scenes.UnloadSceneAsync("Cave"));
        t.Frame();

        Assert.Equal([first + ">Park", "Park>Cave", "none>Park"], changes);
        Assert.Equal("Park", scenes.ActiveScene.Name);
    }
}
