/*
 * Checks engine classes through their Lua bindings, from components, assets and preferences to
 * transforms, enumerations and scene events. A test typically publishes objects as globals, runs a
 * script that leaves its results in other globals, and reads those back with f.Global. Many
 * scripts join several results into one text, so the Lua number format is checked too: a float
 * prints as 2.0 and an integer as 2. Where a write matters, the .NET object is examined as well.
 */
using Vorn.Engine.Animation;
using Vorn.Engine.Assets;
using Vorn.Engine.Audio;
using Vorn.Engine.Events;
using Vorn.Engine.Scene;
using Vorn.Script.BehaviorTree;
using Vorn.UI;

namespace Vorn.Tests.Script;

/// <summary>The engine and package classes bound last, as scripts read and write them.</summary>
public class EngineBindingScriptTests
{
    /// <summary>
    /// Reads and writes properties from Lua, then shows what happens once the object behind a
    /// script value is destroyed. The last step provokes an error on purpose, so this test does not
    /// expect empty reports.
    /// </summary>
    [Fact]
    public void Components_and_assets_are_read_and_written_through_their_tables()
    {
        using ScriptFixture f = new();
        GameObject go = new("rex");
        f.State.SetGlobal("animator", go.AddComponent<Animator>());
        f.State.SetGlobal("source", go.AddComponent<AudioSource>());
        f.State.SetGlobal("controller", new RuntimeAnimatorController("walk"));
        f.State.SetGlobal("tree", new ExternalBehavior("patrol"));
        // The volume 0.25 has an exact binary form, so it prints without rounding digits. The
        // doubled getmetatable checks that the class table of source has a metatable of its own.
        f.Run("""
            animator.runtimeAnimatorController = controller
            sameController = animator.runtimeAnimatorController == controller and controller.name == 'walk'
            source.volume = 0.25; source.loop = true; source.priority = 12
            sourceText = source.volume .. ',' .. tostring(source.loop) .. ',' .. source.priority .. ',' .. tostring(source.isPlaying)
            tree.name = 'guard'
            treeText = tree.name .. ':' .. tree.typeName
            isBehaviour = animator.enabled and source.enabled and getmetatable(getmetatable(source)) ~= nil
            """);
        Assert.True(f.Global<bool>("sameController"));
        Assert.Equal("0.25,true,12,false", f.Global<string>("sourceText"));
        Assert.Equal("guard:ExternalBehavior", f.Global<string>("treeText"));
        Assert.True(f.Global<bool>("isBehaviour"));
        Assert.True(go.GetComponent<AudioSource>()!.Loop);

        // a destroyed component reads as nil, with the index text
        Vorn.Engine.EngineObject.DestroyImmediate(go);
        Assert.False(f.State.DoString("v = source.volume"));
        Assert.Contains("attempt to index volume on a nil value", f.Reports[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Preferences_and_debug_work_on_the_running_engine()
    {
        using ScriptFixture f = new();
        List<string> logged = [];
        // Records the type and message of each log entry. The handler's list is only compared
        // after DispatchPending below, which delivers the messages that are waiting.
        f.Engine.LogStream.MessageReceived += (message, _, type) => logged.Add(type + " " + message);
        f.Run("""
            local P = Engine.PreferenceStore
            P.SetInt('score', 7); P.SetFloat('speed', 1.5); P.SetString('name', 'rex')
            text = P.GetInt('score') .. ',' .. P.GetFloat('speed') .. ',' .. P.GetString('name') .. ',' .. P.GetInt('none', 3) .. ',' .. P.GetString('none', 'x')
            P.DeleteKey('score')
            gone = not P.HasKey('score') and P.HasKey('name')
            Engine.Debug.Log('roar'); Engine.Debug.LogWarning(42)
            """);
        Assert.Equal("7,1.5,rex,3,x", f.Global<string>("text"));
        Assert.True(f.Global<bool>("gone"));
        // Reads the value through the engine's own preferences, which shows that the script wrote
        // to that store and not to a separate one.
        Assert.Equal("rex", f.Engine.Preferences.GetString("name"));
        f.Engine.LogStream.DispatchPending();
        Assert.Equal(["Log roar", "Warning 42"], logged);
        Assert.Empty(f.Reports);
    }

    [Fact]
    public void Legacy_animation_and_its_states_bind_when_first_needed()
    {
        using ScriptFixture f = new();
        GameObject go = new("rex");
        LegacyAnimation animation = go.AddComponent<LegacyAnimation>();
        // The clip is 2 seconds long, which the script reads back as the state's length and prints
        // as "2.0" because it is a float.
        animation.AddClip(new AnimationClip("walk", 2f, 30f, AnimationWrap.Loop, legacy: true, [], []), "walk");
        f.State.SetGlobal("anim", animation);
        f.Run("""
            anim.wrapMode = Engine.AnimationWrap.PingPong
            played = anim:Play('walk', Engine.PlayMode.StopAll)
            local state = anim:GetState('walk')
            state.speed = 2
            text = tostring(played) .. ',' .. tostring(anim:IsPlaying('walk')) .. ',' .. state.name .. ',' .. state.length .. ',' .. anim.clipCount
            sameTable = getmetatable(state) == require 'Engine.AnimationState' and getmetatable(anim) == require 'Engine.LegacyAnimation'
            anim:Stop('walk')
            stopped = not anim.isPlaying
            """);
        Assert.Equal("true,true,walk,2.0,1", f.Global<string>("text"));
        Assert.True(f.Global<bool>("sameTable"));
        Assert.True(f.Global<bool>("stopped"));
        Assert.Equal(AnimationWrap.PingPong, animation.WrapMode);
        // The script set the speed on the state it got from GetState; finding 2 here shows that it
        // was handed the animation's own state and not a detached copy.
        Assert.Equal(2f, animation["walk"]!.Speed);
        Assert.Empty(f.Reports);
    }

    /// <summary>
    /// The offset 9.6 is rounded to the whole number 10 by Set, and adding 1 gives 11; truncation
    /// would have given 10. The relative part stays a float and prints as 1.0, and rect is nil for
    /// this target.
    /// </summary>
    [Fact]
    public void An_anchor_point_is_made_set_and_read_from_scripts()
    {
        using ScriptFixture f = new();
        GameObject target = new("frame");
        f.State.SetGlobal("target", target.Transform);
        f.Run("""
            local a = UIRect.AnchorPoint.New(0.5)
            first = a.relative
            a:Set(target, 1, 9.6)
            a.absolute = a.absolute + 1
            text = a.relative .. ',' .. a.absolute .. ',' .. a.target.name .. ',' .. tostring(a.rect)
            """);
        Assert.Equal(0.5, f.Global<double>("first"));
        Assert.Equal("1.0,11,frame,nil", f.Global<string>("text"));
        Assert.Empty(f.Reports);
    }

    [Fact]
    public void A_transform_moves_and_turns_along_the_space_it_is_given()
    {
        using ScriptFixture f = new();
        GameObject go = new("rex");
        // A quarter turn about the y axis points the object's own x axis along world -z. The step
        // in World space therefore ends at (1, 0, 0) and the following step in Self space at (1,
        // 0, -1). The later 90 degree turn adds up to the 180 checked below.
        go.Transform.Rotation = System.Numerics.Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);
        f.State.SetGlobal("t", go.Transform);
        f.Run("""
            t:Translate(Vector3.New(1, 0, 0), Engine.Space.World)
            local w = t.position
            t:Translate(Vector3.New(1, 0, 0), Engine.Space.Self)
            local s = t.position
            text = string.format('%.2f,%.2f,%.2f;%.2f,%.2f,%.2f', w.x, w.y, w.z, s.x, s.y, s.z)
            t:Rotate(Vector3.New(0, 90, 0), Engine.Space.World)
            """);
        Assert.Equal("1.00,0.00,0.00;1.00,0.00,-1.00", f.Global<string>("text"));
        Assert.Equal(180f, go.Transform.EulerAngles.Y, 2);
        Assert.Empty(f.Reports);
    }

    [Fact]
    public void The_system_integer_tells_its_bounds_and_integers_still_cross_as_numbers()
    {
        using ScriptFixture f = new();
        // The cast passes the int as a plain object, to check that a boxed integer still arrives
        // as a Lua integer and not as userdata.
        f.State.SetGlobal("boxed", (object)7);
        f.Run("text = System.Int32.MaxValue .. ',' .. System.Int32.MinValue .. ',' .. math.type(boxed) .. ',' .. boxed");
        Assert.Equal("2147483647,-2147483648,integer,7", f.Global<string>("text"));
        Assert.Empty(f.Reports);
    }

    [Fact]
    public void Scripts_test_boxes_against_a_camera_s_frustum_planes()
    {
        using ScriptFixture f = new();
        f.State.SetGlobal("cam", new GameObject("eye").AddComponent<Vorn.Engine.Rendering.Camera>());
        // The camera starts at the origin and sees the box at z 10 but not the one at z -10. Moved
        // to z 20, it has the first box behind it, so the second call must have refilled the
        // existing planes with new values. The nil camera is tried inside pcall, which keeps the
        // error in the script as err.
        f.Run("""
            local G = Engine.GeometryUtility
            local planes = G.CalculateFrustumPlanes(cam)
            seen = G.TestPlanesAABB(planes, Bounds.New(Vector3.New(0, 0, 10), Vector3.one))
            behind = G.TestPlanesAABB(planes, Bounds.New(Vector3.New(0, 0, -10), Vector3.one))
            cam.transform.position = Vector3.New(0, 0, 20)
            G.CalculateFrustumPlanes(cam, planes)
            refilled = G.TestPlanesAABB(planes, Bounds.New(Vector3.New(0, 0, 10), Vector3.one))
            ok, err = pcall(G.CalculateFrustumPlanes, nil)
            """);
        Assert.True(f.Global<bool>("seen"));
        Assert.False(f.Global<bool>("behind"));
        Assert.False(f.Global<bool>("refilled"));
        Assert.False(f.Global<bool>("ok"));
        Assert.Contains("needs a live camera", f.Global<string>("err"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Lua table, member name and numeric value. The values are not always consecutive: StopAll is
    /// 4 although StopSameLayer is 0, so a position in the list cannot stand in for the value.
    /// </summary>
    public static TheoryData<string, string, int> Enumerations => new()
    {
        { "Engine.PlayMode", "StopSameLayer", 0 },
        { "Engine.PlayMode", "StopAll", 4 },
        { "Engine.AnimationWrap", "Once", 0 },
        { "Engine.AnimationWrap", "ClampForever", 3 },
        { "Engine.LoadingPriority", "BelowNormal", 1 },
        { "Engine.LoadingPriority", "High", 4 },
        { "Engine.Space", "World", 0 },
        { "Engine.Space", "Self", 1 },
        { "Tweening.PathMode", "TopDown2D", 2 },
        { "Tweening.PathType", "CatmullRom", 1 },
    };

    [Theory]
    [MemberData(nameof(Enumerations))]
    public void Enumerations_answer_by_name_and_by_value(string table, string name, int value)
    {
        using ScriptFixture f = new();
        // rawequal bypasses any __eq metamethod, so the lookup by name and the lookup by value
        // must give the very same Lua value, not just two that compare as equal.
        f.Run($"local E = {table}; same = rawequal(E.{name}, E.IntToEnum({value})) and tostring(E.{name}) == '{name}'");
        Assert.True(f.Global<bool>("same"));
        Assert.Empty(f.Reports);
    }

    /// <summary>
    /// Builds delegates in the script, attaches them to the engine's events and compares the order
    /// in which they fire. The changed handler is made with an owner table, which arrives as self
    /// before the old and new scene.
    /// </summary>
    [Fact]
    public void Scene_events_call_script_functions_made_by_the_event_constructors()
    {
        using ScriptFixture f = new();
        f.Run("""
            seen = {}
            loaded = Engine.Events.EngineAction_Engine_Scene_Engine_LoadSceneMode(function(s, mode) seen[#seen + 1] = 'loaded ' .. s.name .. ' ' .. tostring(mode) end)
            unloaded = Engine.Events.EngineAction_Engine_Scene(function(s) seen[#seen + 1] = 'unloaded ' .. s.name end)
            local owner = {tag = 'active'}
            changed = Engine.Events.EngineAction_Engine_Scene_Engine_Scene(function(self, old, new) seen[#seen + 1] = self.tag .. ' ' .. old.name .. '>' .. new.name end, owner)
            lowMemory = Engine.Application.LowMemoryCallback(function() seen[#seen + 1] = 'low memory' end)
            function joined() return table.concat(seen, ';') end
            """);
        SceneManager scenes = f.Engine.Scenes;
        // Taken before the first load, because the single load replaces this scene and the
        // expected text needs its name.
        string first = scenes.ActiveScene.Name;
        scenes.SceneLoaded += f.Global<EngineAction<Scene, LoadSceneMode>>("loaded");
        scenes.SceneUnloaded += f.Global<EngineAction<Scene>>("unloaded");
        scenes.ActiveSceneChanged += f.Global<EngineAction<Scene?, Scene>>("changed");
        f.Engine.Application.LowMemory += f.Global<Vorn.Engine.Platform.Application.LowMemoryCallback>("lowMemory");

        // A single load reports three events in a fixed order: the old scene unloaded, the active
        // scene changed, the new scene loaded. The additive load after it reports only the
        // loading, as Park stays active.
        scenes.LoadScene("Park");
        scenes.LoadScene("Cave", LoadSceneMode.Additive);
        Assert.True(scenes.SetActiveScene(scenes.GetSceneByName("Cave")!));
        // Activating the scene that is already active succeeds but raises no second event, so the
        // expected text holds "active Park>Cave" once.
        Assert.True(scenes.SetActiveScene(scenes.GetSceneByName("Cave")!));
        f.Engine.Application.RaiseLowMemory();

        f.Run("text = joined()");
        Assert.Equal($"unloaded {first};active {first}>Park;loaded Park Single;loaded Cave Additive;active Park>Cave;low memory", f.Global<string>("text"));
        Assert.Empty(f.Reports);
    }
}
