/*
 * Steps the teleport transition and the era dissolve frame by frame and reads the results from
 * materials and global shader values. Character supplies a skinned object with its
 * ControlEffectTime, and each f.Frame() advances it by speed / 30, since a fixture frame lasts a
 * thirtieth of a second. The transition tests watch _EffectTime, the flags and the one-shot
 * callbacks. The era tests read f.Globals for the published parameters and a shared material for
 * the flags that the building markers set.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Render;

namespace Vorn.Tests.Render;

/// <summary>The teleport transition's values and callbacks, the era dissolve's globals and its markers.</summary>
public class DissolveTests
{
    /// <summary>
    /// Runs one frame before returning, so tests start from a component that has been updated once.
    /// The material handed back is the renderer's Material, not the shared one assigned above, and
    /// the tests look for the written values there.
    /// </summary>
    private static (ControlEffectTime Control, Material Material) Character(EffectsFixture f)
    {
        var go = new GameObject("dino");
        SkinnedMeshRenderer skin = go.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMaterial = f.Material("skin");
        ControlEffectTime c = go.AddComponent<ControlEffectTime>();
        f.Frame();
        return (c, skin.Material!);
    }

    private static float Time(Material m) => m.GetFloat("_EffectTime");

    [Fact]
    public void A_disappear_runs_from_one_to_zero_calls_back_once_and_writes_the_end_value()
    {
        using EffectsFixture f = new();
        (ControlEffectTime c, Material m) = Character(f);
        int calls = 0;
        c.onDisappearFinished = () => calls++;
        c.TeleportColor = new Color(0.2f, 0.4f, 1f, 1f);

        c.StartTransmitDisappear(1.5f);
        // At speed 1.5 a frame moves the progress by 1.5 / 30 = 0.05, so going from one to zero
        // takes about 20 frames. The limit of 25 leaves some slack and turns a transition that
        // never ends into a failed assertion instead of a hang.
        for (int i = 0; i < 25 && c.IsShowing; i++)
        {
            f.Frame();
        }

        Assert.Equal(1, calls);
        Assert.Null(c.onDisappearFinished);
        Assert.Equal(0f, Time(m));
        Assert.Equal((0f, 0f), (c.StartFlag, c.IsDisappear));
        Assert.True(m.IsKeywordEnabled(ControlEffectTime.Keyword));
        Assert.Equal(new Vector4(0.2f, 0.4f, 1f, 1f), m.GetVector("_TeleportColor"));
        Assert.Equal((2f, 0.7f), (m.GetFloat("_CharacterHeight"), m.GetFloat("_CharacterPlane")));

        // With the transition over, the component has to stop writing: a value set from outside
        // must survive the next frame.
        m.SetFloat("_EffectTime", 0.5f);
        f.Frame();
        Assert.Equal(0.5f, Time(m));
    }

    [Fact]
    public void Reversing_keeps_the_progress_and_the_frame_past_one_writes_the_unclamped_value()
    {
        using EffectsFixture f = new();
        (ControlEffectTime c, Material m) = Character(f);
        c.StartTransmitDisappear(3f);
        f.Frame();
        f.Frame();
        float progress = c.Progress;

        c.StartTransmitAppear(3f);
        f.Frame();
        // The new direction continues from the progress reached and adds one step of 3 / 30 = 0.1;
        // a restart from zero would give 0.1 alone.
        Assert.Equal(progress + 3f / 30f, Time(m), 4);

        while (c.Progress < 1f)
        {
            f.Frame();
        }

        // The frame that passes one writes the overshoot as it is, and the end is handled on the
        // frame after it, which writes exactly 1. Both frames are checked because the order is
        // visible on the material.
        Assert.True(Time(m) > 1f);
        f.Frame();
        Assert.Equal(1f, Time(m));
    }

    [Fact]
    public void A_callback_that_starts_the_next_transition_is_not_undone()
    {
        using EffectsFixture f = new();
        (ControlEffectTime c, Material m) = Character(f);
        bool appeared = false;
        // The callback sets both a new callback and a new transition from inside the old one's
        // end. If the component cleared its flags or callbacks after the call, it would wipe what
        // was just set and appeared would stay false.
        c.onDisappearFinished = () =>
        {
            c.onAppearFinished = () => appeared = true;
            c.StartTransmitAppear(3f);
        };

        c.StartTransmitDisappear(3f);
        for (int i = 0; i < 60 && !appeared; i++)
        {
            f.Frame();
        }

        Assert.True(appeared);
        Assert.Equal(1f, Time(m));
    }

    [Fact]
    public void With_speed_zero_nothing_ends_and_reset_takes_the_keyword_off_without_a_callback()
    {
        using EffectsFixture f = new();
        (ControlEffectTime c, Material m) = Character(f);
        bool called = false;
        c.onAppearFinished = () => called = true;
        // Speed zero makes every step zero, so the progress never reaches its end and StartFlag is
        // still 1 after ten frames. ResetSkin is then what stops the transition, and it must not
        // report it as finished.
        c.StartTransmitAppear(0f);
        for (int i = 0; i < 10; i++)
        {
            f.Frame();
        }

        Assert.Equal(1f, c.StartFlag);
        c.ResetSkin();
        f.Frame();

        Assert.False(called);
        Assert.False(m.IsKeywordEnabled(ControlEffectTime.Keyword));
        Assert.Equal(0f, c.StartFlag);
    }

    [Fact]
    public void The_era_dissolve_publishes_while_on_and_only_drops_the_keyword_when_off()
    {
        using EffectsFixture f = new();
        SetEraChangeGlobalUniform u = new GameObject("era").AddComponent<SetEraChangeGlobalUniform>();
        (u.EraDissolveOn, u.EraDissolveCenter, u.EraDissolveRadius) = (true, new Vector3(1, 2, 3), 4f);
        (u.EraDissolveEdgeWidth, u.EraDissolveNoiseTexTiling, u.EraDissolveNoiseRange, u.EraDissolveWidth) = (0.5f, 2f, 0.3f, 1f);

        f.Frame();
        Assert.True(f.Globals.IsKeywordEnabled(SetEraChangeGlobalUniform.Keyword));
        // The centre fills x, y and z and the radius goes into w. The second vector holds edge
        // width, noise tiling, noise range and dissolve width, in that order.
        Assert.Equal(new Vector4(1, 2, 3, 4), f.Globals.GetVector("_EraDissolveParams1"));
        Assert.Equal(new Vector4(0.5f, 2f, 0.3f, 1f), f.Globals.GetVector("_EraDissolveParams2"));

        u.EraDissolveOn = false;
        // Changed while the dissolve is off, so it must not be published: the global vector keeps
        // the old radius 4, and only the keyword goes.
        u.EraDissolveRadius = 9f;
        f.Frame();
        Assert.False(f.Globals.IsKeywordEnabled(SetEraChangeGlobalUniform.Keyword));
        Assert.Equal(4f, f.Globals.GetVector("_EraDissolveParams1").W);
    }

    [Fact]
    public void Clips_key_the_era_dissolves_switch_and_numbers_but_not_its_centre()
    {
        using EffectsFixture f = new();
        SetEraChangeGlobalUniform u = new GameObject("era").AddComponent<SetEraChangeGlobalUniform>();
        (string Field, float Value)[] keys =
        [
            ("EraDissolveOn", 0.6f), ("EraDissolveRadius", 2.5f), ("EraDissolveEdgeWidth", 0.1f),
            ("EraDissolveNoiseTexTiling", 3f), ("EraDissolveNoiseRange", 0.2f), ("EraDissolveWidth", 0.7f),
        ];
        // The fields are addressed by name, and the return value says whether the name was
        // accepted. The centre is a vector and is refused further down.
        foreach ((string field, float value) in keys)
            Assert.True(u.SetAnimatedFloat(field, value), field);

        f.Frame();
        Assert.True(f.Globals.IsKeywordEnabled(SetEraChangeGlobalUniform.Keyword));
        Assert.Equal(2.5f, f.Globals.GetVector("_EraDissolveParams1").W);
        Assert.Equal(new Vector4(0.1f, 3f, 0.2f, 0.7f), f.Globals.GetVector("_EraDissolveParams2"));
        Assert.False(u.SetAnimatedFloat("EraDissolveCenter", 1f));

        // the switch is on above a half only
        Assert.True(u.SetAnimatedFloat("EraDissolveOn", 0.5f));
        f.Frame();
        Assert.False(f.Globals.IsKeywordEnabled(SetEraChangeGlobalUniform.Keyword));
    }

    [Fact]
    public void Era_markers_flag_shared_materials_and_the_exempting_one_wins_every_frame()
    {
        using EffectsFixture f = new();
        Material shared = f.Material("stone");
        // Puts the renderer on a child, so a marker on the parent has to search its hierarchy, and
        // adds an empty material slot that it has to pass over. All buildings share one material,
        // which is what lets their markers compete.
        GameObject Building(string name)
        {
            var go = new GameObject(name);
            var child = new GameObject(name + " wall");
            child.Transform.SetParent(go.Transform);
            child.AddComponent<MeshRenderer>().SharedMaterials = [shared, null];
            return go;
        }

        // The marker acts as soon as it is added and takes its flag back when disabled, with no
        // frame in between.
        SetEraChangeNewBuildings fresh = Building("new").AddComponent<SetEraChangeNewBuildings>();
        Assert.Equal(1f, shared.GetFloat("_IsNewEra"));
        fresh.Enabled = false;
        Assert.Equal(0f, shared.GetFloat("_IsNewEra"));

        Building("kept").AddComponent<SetEraChangeNotDissolve>();
        SetEraChangeAllDissolve all = Building("old").AddComponent<SetEraChangeAllDissolve>();
        // Adding the second marker writes 0 at once and so overrides the first for a moment. The
        // next frame puts 1 back, as the exempting marker writes again, and disabling the other
        // one afterwards must leave that 1 in place.
        Assert.Equal(0f, shared.GetFloat("_NotDissolve"));
        f.Frame();
        Assert.Equal(1f, shared.GetFloat("_NotDissolve"));
        all.Enabled = false;
        Assert.Equal(1f, shared.GetFloat("_NotDissolve"));
    }
}
