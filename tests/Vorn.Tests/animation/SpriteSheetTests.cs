/*
 * Plays sprite sheets over a manual clock and checks the sprite shown, the events raised, the
 * errors logged and the references held on atlases. Most tests take an animator and its animation
 * from SpriteSheetWorld.Make, start it with Play and step it with Run, which returns the sprite
 * name after each frame. Play shows its first sprite at once and already adds one step to the
 * timer, so the first frame run afterwards moves on from there. The script tests drive the same
 * animator from Lua, and the atlas tests check material variants without a bundle world.
 */
using Vorn.Animation;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.Core;
using Vorn.DevServer;
using Vorn.Resources;
using Vorn.Tests.Resources.Support;
using SpriteAtlas = Vorn.Animation.SpriteAtlas;
using static Vorn.Tests.Animation.SpriteSheetWorld;

namespace Vorn.Tests.Animation;

public sealed class SpriteSheetTests
{
    /// <summary>
    /// Each expected list is one longer than the frames run, since it begins with the sprite Play
    /// shows. At 8 per second a step of 1/16 s is half a sheet frame, so the timer gives 0, 0.5, 1,
    /// 1.5 and the indexes 0, 0, 1, 1. A rate of 0 counts as 1, and three steps, 3/16 s, never
    /// leave frame 0.
    /// </summary>
    public static TheoryData<string, string[], int, bool, int, string[]> Tables => new()
    {
        // name, sprites, frames per second, loop, frames run: the sprite shown at play, then after each frame
        { "one frame per engine frame, looping", Frames(0, 1, 2, 3, 4, 5, 6, 7, 8, 9), 16, true, 12, Frames(0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 0, 1, 2) },
        { "half the rate shows each frame twice", Frames(0, 1, 2, 3), 8, true, 9, Frames(0, 0, 1, 1, 2, 2, 3, 3, 0, 0) },
        { "a rate below one plays at one", Frames(0, 1), 0, true, 3, Frames(0, 0, 0, 0) },
        { "once stops on its last frame", Frames(0, 1, 2, 3), 16, false, 6, Frames(0, 1, 2, 3, 3, 3, 3) },
        { "a reversed sheet", Frames(9, 8, 7), 16, true, 4, Frames(9, 8, 7, 9, 8) },
        { "a ping-pong sheet", Frames(0, 1, 2, 1), 16, true, 6, Frames(0, 1, 2, 1, 0, 1, 2) },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Frames_follow_the_timer_over_the_manual_clock(string name, string[] sprites, int fps, bool loop, int frames, string[] expected)
    {
        using var w = new SpriteSheetWorld();
        (Sprite2DAnimator animator, Sprite2DAnimation animation) = w.Make(sprites: sprites, fps: fps, loop: loop);

        Assert.True(animator.Play(animation, 0f), name);
        // The list is filled from left to right, so the sprite is read before Run moves the clock.
        string[] shown = [Shown(animator), .. w.Run(animator, frames)];
        Assert.True(expected.SequenceEqual(shown), name + ": " + string.Join(",", shown));
        // The loop flag doubles as the expected state: the row that plays once runs past its end
        // and must have stopped.
        Assert.Equal(loop, animator.isPlaying);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_start_position_picks_its_frame_and_a_loop_drops_the_frames_past_the_end()
    {
        using var w = new SpriteSheetWorld();
        (Sprite2DAnimator animator, Sprite2DAnimation animation) = w.Make(fps: 20);

        // ten frames at twenty a second: half way is frame 4, whose time is 0.2 s (the play's own step added one frame)
        Assert.True(animator.Play(animation, 0.5f));
        // The numbers fit a start scaled over the last index: 0.5 × 9 = 4.5, cut to 4, while a
        // start of 1 gives frame 9.
        Assert.Equal(("egg_4", 4), (Shown(animator), animator.mIndex));
        Assert.Equal(0.2f, animator.mTimer - (float)FrameSeconds, 5);

        // out of range start positions are taken within 0 to 1
        Assert.True(animator.Play(animation, 3f));
        Assert.Equal("egg_9", Shown(animator));
        Assert.True(animator.Play(animation, -1f));
        Assert.Equal("egg_0", Shown(animator));

        // the timer at frame 12 of 10 starts over at frame 0 with 0.6 s taken off
        animator.mTimer = 0.6f;
        w.Frame();
        // The overshoot is dropped, not carried over: taking off just the sheet's length of 0.5 s
        // would leave 0.1 s and show frame 2. The timer ends at the one step this frame adds.
        Assert.Equal(("egg_0", 0), (Shown(animator), animator.mIndex));
        Assert.Equal((float)FrameSeconds, animator.mTimer, 5);
    }

    [Fact]
    public void Frame_events_reach_the_scripts_in_order_only_for_frames_shown()
    {
        using var w = new SpriteSheetWorld();
        (Sprite2DAnimator animator, Sprite2DAnimation animation) = w.Make(events: [(2, "crack"), (5, "wobble"), (9, "hatch"), (9, "hatched")]);

        animator.Play(animation, 0f);
        // Play shows frame 0 and the twelve steps show 1 to 9, then 0, 1 and 2, so frame 2 comes
        // by twice.
        w.Run(animator, 12);
        // a later event of the same frame wins; the loop raises them again
        Assert.Equal(["crack", "wobble", "hatched", "crack"], w.Events);

        // three frames a step (the play's own step too): 0, 3, 6, 9 are shown, so only the last frame's event comes
        w.Events.Clear();
        // Play takes its own step from the current frame's length, so a long frame has to run
        // before it. The animation still playing shows frame 3 here, which has no event, and the
        // cleared list stays empty.
        w.Frame(3 * FrameSeconds);
        animator.Play(animation, 0f);
        w.Run(animator, 3, 3 * FrameSeconds);
        Assert.Equal(["hatched"], w.Events);
    }

    [Fact]
    public void Changes_to_a_playing_animation_show_from_the_next_frame()
    {
        using var w = new SpriteSheetWorld();
        (Sprite2DAnimator animator, Sprite2DAnimation animation) = w.Make(sprites: Frames(0, 1, 2, 3));
        animator.Play(animation, 0f);
        Assert.Equal(Frames(1, 2), w.Run(animator, 2));

        // another frame list, then the end of the loop switched off: it ends on its last frame
        animation.sprites = Frames(9, 8, 7, 6);
        Assert.Equal(Frames(6, 9), w.Run(animator, 2));
        animation.loop = false;
        // Indexes 1, 2 and 3 give 8, 7 and 6; the fourth step meets the end and holds egg_6.
        Assert.Equal(Frames(8, 7, 6, 6), w.Run(animator, 4));
        Assert.False(animator.isPlaying);

        // events given while it plays come; a forwarder taken away hears nothing more
        animation.loop = true;
        // The sheet had stopped, and setting loop again does not restart it, so it has to be
        // played anew.
        animator.Play(animation, 0f);
        animation.frameEvents = [new FrameEvent { frame = 2, name = "tap" }];
        w.Run(animator, 4);
        Assert.Equal(["tap"], w.Events);
        animator.luaAnimeEvent = null;
        // These four steps pass frame 2 again, so an event would have come had the forwarder
        // stayed.
        w.Run(animator, 4);
        Assert.Equal(["tap"], w.Events);

        // an atlas path that is not loaded shows nothing more, while the timer runs on
        animation.atlas = "Sheets/other";
        (int before, string shown) = (animator.mIndex, Shown(animator));
        w.Run(animator, 2);
        // The index still advances by two, modulo the four frames, while the renderer keeps its
        // old sprite and nothing is logged.
        Assert.Equal(((before + 2) % 4, shown), (animator.mIndex, Shown(animator)));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_sheet_that_plays_once_raises_its_last_frames_event_again_when_it_ends()
    {
        using var w = new SpriteSheetWorld();
        (Sprite2DAnimator animator, Sprite2DAnimation animation) = w.Make(sprites: Frames(0, 1, 2), loop: false, events: [(2, "open")]);

        animator.Play(animation, 0f);
        w.Run(animator, 5);
        // The second step shows frame 2 and raises the event. The third finds the end, shows the
        // last frame once more and raises it again. The remaining two steps add nothing, as the
        // animation has stopped.
        Assert.Equal(["open", "open"], w.Events);
        Assert.False(animator.isPlaying);
        Assert.False(animator.IsPlaying("hatch"));
    }

    [Fact]
    public void Play_by_index_and_name_pause_resume_and_stop()
    {
        using var w = new SpriteSheetWorld();
        (Sprite2DAnimator animator, Sprite2DAnimation animation) = w.Make();

        // The list holds one animation, so index 1 is out of range; like an unknown name it gives
        // false and does not throw.
        Assert.False(animator.Play(1, 0f));
        Assert.False(animator.Play("nothing", 0f));
        Assert.True(animator.Play("hatch", 0f));
        Assert.True(animator.IsPlaying("hatch"));
        w.Run(animator, 2);

        animator.Pause();
        Assert.Equal(["egg_2", "egg_2"], w.Run(animator, 2));
        animator.Resume();
        // Paused frames do not count towards the timer: it goes on with egg_3 and does not skip
        // ahead.
        Assert.Equal(["egg_3"], w.Run(animator, 1));

        animator.Stop();
        // Stop clears the sprite, the index and the current animation, but leaves the component
        // enabled and its list intact, so the animation can still be found by name.
        Assert.Equal(("-", false, 0), (Shown(animator), animator.isPlaying, animator.mIndex));
        Assert.Null(animator.currAnimation);
        Assert.True(animator.Enabled);
        Assert.Same(animation, animator.GetAnimation("hatch"));
    }

    [Fact]
    public void An_animator_plays_its_first_animation_when_it_starts_and_mirrors_it()
    {
        using var w = new SpriteSheetWorld();
        // Built by hand because Make turns autoPlay off, and this test needs the animator to start
        // by itself.
        var go = new GameObject("Auto");
        var renderer = go.AddComponent<Vorn.Engine.Rendering.SpriteRenderer>();
        var animator = go.AddComponent<Sprite2DAnimator>();
        animator.spRenderer = renderer;
        var animation = new GameObject("spin").AddComponent<Sprite2DAnimation>();
        animation.atlas = Egg;
        animation.sprites = Frames(5, 6);
        animation.flip = true;
        animator.animations = [animation];

        w.Frame();
        Assert.True(animator.IsPlaying("spin"));
        // Start and the first step fall in the same frame, so the second sprite already shows when
        // it ends.
        Assert.Equal("egg_6", Shown(animator));
        Assert.True(renderer.FlipX);

        // with a mirroring transform the renderer is left alone and the transform is scaled
        var mirror = new GameObject("mirror");
        animator.flip = mirror.Transform;
        // Cleared by hand so that a new write by Play would be noticed.
        renderer.FlipX = false;
        animator.Play(animation, 0f);
        Assert.Equal((false, Sprite2DAnimator.VEC3_FLIP), (renderer.FlipX, mirror.Transform.LocalScale));
    }

    [Fact]
    public void The_renderer_takes_the_atlas_material_of_the_chosen_option()
    {
        using var w = new SpriteSheetWorld();
        (Sprite2DAnimator animator, Sprite2DAnimation animation) = w.Make();
        animator.Play(animation, 0f);
        Material? material = animator.spRenderer!.SharedMaterial;
        Assert.Equal("sheet", material?.Name);

        // the atlas has no clipping material of its own: its base material stands in
        animator.clip = true;
        // Plays again so that the material is chosen anew with clip set.
        animator.Play(animation, 0.5f);
        Assert.Same(material, animator.spRenderer.SharedMaterial);
    }

    [Fact]
    public void Each_atlas_is_loaded_once_per_animator_and_given_back_when_the_animator_goes()
    {
        using var w = new SpriteSheetWorld();
        (Sprite2DAnimator animator, Sprite2DAnimation animation) = w.Make();
        var second = new GameObject("wobble").AddComponent<Sprite2DAnimation>();
        second.atlas = Egg;
        second.sprites = Frames(3, 4);
        animator.animations = [animation, second];

        animator.Play(animation, 0f);
        animator.Play(second, 0f);
        // Two animations name the same atlas, yet the animator holds a single reference to it.
        Assert.Equal(1, FacadeWorld.Count<ObjectTemplate>(Egg));

        // an answer for a path already held gives its own reference back at once
        AbstractLoader? extra = null;
        // The test takes a second reference of its own and hands its loader to the animator as if
        // a late answer had arrived. The callback must run within this call, because the loader is
        // used right after it.
        ResManager.LoadAsset<ObjectTemplate>(Egg, (_, _, loader) => extra = loader);
        Assert.Equal(2, FacadeWorld.Count<ObjectTemplate>(Egg));
        animator.OnAtlasLoaded(Egg, true, extra!.ResultObject as ObjectTemplate, extra);
        Assert.Equal(1, FacadeWorld.Count<ObjectTemplate>(Egg));

        Engine.EngineObject.Destroy(animator.GameObject);
        // The count is read after one more frame, so that the destruction has had time to take
        // effect.
        w.Frame();
        Assert.Equal(0, FacadeWorld.Count<ObjectTemplate>(Egg));
    }

    [Fact]
    public void While_an_atlas_downloads_the_timer_runs_events_come_and_nothing_shows()
    {
        const string bundle = "late_web.bytes";
        // Declared before the world, so it is disposed after it and the download host outlives its
        // user.
        using var d = new DownloadFixture();
        using var w = new SpriteSheetWorld(d, bundle);
        byte[] bytes = SheetBundle(bundle, "Late_web").Build();
        string md5 = d.Publish(bundle, bytes);
        // The record names the bundle with its hash and size, both taken from the built bytes, so
        // they match what the host serves.
        StreamPrefs.SetString(VORNDef.LazyWebDownloadPrefix + bundle, "{\"res\":\"" + bundle + "\",\"md5\":\"" + md5 + "\",\"size\":" + bytes.Length + "}", false);
        // The slow rate keeps the bundle from arriving during the few frames of this test.
        d.Serve(ContentFault.Slow, rate: 64);
        (Sprite2DAnimator animator, Sprite2DAnimation animation) = w.Make(atlas: Late, events: [(1, "tick"), (3, "tock")]);

        // A pending atlas counts as playing, so Play gives true here, unlike for an atlas that
        // cannot be found.
        Assert.True(animator.Play(animation, 0f));
        Assert.Equal(["-", "-", "-", "-"], w.Run(animator, 4));
        Assert.Equal(["tick", "tock"], w.Events);
        Assert.Equal(4, animator.mIndex);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void An_atlas_that_is_nowhere_stops_the_animation_and_is_not_asked_for_again()
    {
        using var w = new SpriteSheetWorld();
        (Sprite2DAnimator animator, Sprite2DAnimation animation) = w.Make(atlas: "Nowhere/egg");

        Assert.False(animator.Play(animation, 0f));
        w.Run(animator, 2);
        Assert.Equal(("-", false), (Shown(animator), animator.isPlaying));
        Assert.Single(w.Errors, e => e.Contains("the atlas 'Nowhere/egg' could not be loaded", StringComparison.Ordinal));

        // The failure is remembered: the second Play reports a missing atlas with another message
        // and does not try to load it again.
        Assert.False(animator.Play(animation, 0f));
        Assert.Single(w.Errors, e => e.Contains("the atlas 'Nowhere/egg' of 'hatch' is missing; it does not play", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first three rows fail before a sprite is shown. The last fails at frame 1, after egg_0
    /// has appeared.
    /// </summary>
    public static TheoryData<string, string?, string[], float, string> BadInput => new()
    {
        // name, atlas, sprites, start, the logged reason
        { "a template without a multi-atlas", Bare, Frames(0, 1), 0f, "the atlas 'Sheets/bare' carries no multi-atlas" },
        { "a sheet without frames", Egg, [], 0f, "has no frames" },
        { "a start that is not a number", Egg, Frames(0, 1), float.NaN, "cannot start at NaN" },
        { "a frame the atlas lacks", Egg, ["egg_0", "egg_x", "egg_1"], 0f, "has no sprite 'egg_x' (frame 1 of 'hatch')" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_is_logged_and_stops_the_animation_while_the_frame_goes_on(string name, string? atlas, string[] sprites, float start, string reason)
    {
        using var w = new SpriteSheetWorld();
        (Sprite2DAnimator animator, Sprite2DAnimation animation) = w.Make(atlas: atlas!, sprites: sprites);

        animator.Play(animation, start);
        w.Run(animator, 3);
        Assert.False(animator.isPlaying, name);
        // One entry after three frames shows that the error is not repeated while the clock goes
        // on.
        Assert.Single(w.Errors, e => e.Contains(reason, StringComparison.Ordinal));
        // Of the four rows, the one with the missing sprite meets all three conditions, so it
        // alone expects egg_0 to stay on screen.
        Assert.Equal(sprites.Length > 0 && atlas == Egg && float.IsFinite(start) ? "egg_0" : "-", Shown(animator));
    }

    [Fact]
    public void A_timer_that_is_no_number_stops_the_animation_on_its_frame()
    {
        using var w = new SpriteSheetWorld();
        (Sprite2DAnimator animator, Sprite2DAnimation animation) = w.Make();
        animator.Play(animation, 0f);
        w.Run(animator, 2);

        animator.mTimer = float.NaN;
        w.Run(animator, 2);
        Assert.False(animator.isPlaying);
        // The last good sprite stays; a NaN timer must not be turned into an index.
        Assert.Equal("egg_2", Shown(animator));
        Assert.Single(w.Errors, e => e.Contains("reached the time NaN", StringComparison.Ordinal));
    }
}

/// <summary>
/// Checks that Lua scripts reach the same fields and methods as C# callers, and that a Lua function
/// hears the frame events.
/// </summary>
public sealed class SpriteSheetScriptTests
{
    [Fact]
    public void Scripts_set_up_an_animation_play_it_by_name_and_hear_its_frame_events()
    {
        using var w = new SpriteSheetWorld();
        var reports = new List<string>();
        using var lua = new Vorn.Lua.LuaState((message, _) => reports.Add(message), _ => { });
        // Both calls come before the chunk, which uses bound types and stores a Lua function in a
        // C# callback.
        Vorn.Script.LuaBinder.Bind(lua);
        Vorn.Script.DelegateFactory.Init();
        (Sprite2DAnimator animator, Sprite2DAnimation animation) = w.Make(name: "crack");
        lua.SetGlobal("animator", animator);

        // Arguments are evaluated in order, so the message is picked after the chunk has run and
        // can show its latest report.
        Assert.True(lua.DoString("""
            heard = {}
            animator.luaAnimeEvent.callback = function(name) heard[#heard + 1] = name end
            local a = animator:GetAnimation('crack')
            a.frame = 8
            a.loop = false
            a.sprites = { 'egg_7', 'egg_8', 'egg_9' }
            local e = a.frameEvents
            hadEvents = a:HasFrameEvent()
            started = animator:Play('crack', 0)
            playing = animator:IsPlaying('crack') and animator.isPlaying
            flip = Sprite2DAnimator.VEC3_FLIP.x
            """), reports.Count > 0 ? reports[^1] : "chunk failed");
        Assert.True(lua.GetGlobal<bool>("started"));
        Assert.True(lua.GetGlobal<bool>("playing"));
        Assert.False(lua.GetGlobal<bool>("hadEvents"));
        Assert.Equal(-1.0, lua.GetGlobal<double>("flip"));
        string first = Shown(animator);
        // At 8 frames per second each sprite lasts two steps, and Play has used the first: the
        // timer gives 0, 0.5 and 1, hence egg_7 twice and then egg_8.
        Assert.Equal(["egg_7", "egg_7", "egg_8"], [first, .. w.Run(animator, 2)]);

        Assert.True(lua.DoString("animator:GetAnimation('crack').frameEvents = { { frame = 2, name = 'hatched' } }"), reports.Count > 0 ? reports[^1] : "chunk failed");
        // Two steps are already done. The fourth reaches frame 2 and raises the event, the fifth
        // stays on it silently, and the sixth finds the end and raises it again, which makes the
        // count of two.
        w.Run(animator, 6);
        Assert.True(lua.DoString("count = #heard; first = heard[1]; name = animator:GetAnimation('crack'):GetFrameEventName(2)"));
        Assert.Equal(2, lua.GetGlobal<int>("count"));
        Assert.Equal("hatched", lua.GetGlobal<string>("first"));
        Assert.Equal("hatched", lua.GetGlobal<string>("name"));
        Assert.Empty(reports);
    }
}

public sealed class SpriteAtlasTests
{
    private static float Float(Material m, string name) => m.GetFloat(name);

    [Fact]
    public void Material_variants_are_made_once_per_depth_offset_and_keep_their_first_depth_write()
    {
        using var engine = new Vorn.Tests.Core.Support.EngineFixture();
        var baseMaterial = new Material("sheet", null, "Vorn/Sprite");
        var clipping = new Material("clipped", null, "Vorn/Sprite");
        var atlas = new SpriteAtlas("sheet", null, baseMaterial) { clipMaterial = clipping };

        Material alpha = atlas.GetMaterial(3, false, true)!;
        // The third argument differs, yet the cached variant comes back, so its depth write stays
        // at the 1 it was first made with.
        Assert.Same(alpha, atlas.GetMaterial(3, false, false));
        Assert.Equal((2450, 1f, 4f), (alpha.RenderQueue, Float(alpha, "_ZWriteOp"), Float(alpha, "_ZTestOp")));

        // The second argument is part of the cache key, so changing it makes a separate material.
        Material alphaOff = atlas.GetMaterial(3, true, false)!;
        Assert.NotSame(alpha, alphaOff);
        Assert.Equal((0f, 8f), (Float(alphaOff, "_ZWriteOp"), Float(alphaOff, "_ZTestOp")));

        Material sprite = atlas.GetMaterial(4, false, false)!;
        Assert.Equal((2000, 0f), (sprite.RenderQueue, Float(sprite, "_ZWriteOp")));
        Assert.NotSame(baseMaterial, sprite);

        // Option 1 hands out the clipping material itself, and both 2 and the unknown 9 give the
        // base material; no copies are made.
        Assert.Same(clipping, atlas.GetMaterial(1, false, false));
        Assert.Same(baseMaterial, atlas.GetMaterial(2, false, false));
        Assert.Same(baseMaterial, atlas.GetMaterial(9, false, false));
        // Without a base material there is nothing to derive a variant from, so the result is
        // null.
        Assert.Null(new SpriteAtlas("empty").GetMaterial(3, false, false));
    }
}
