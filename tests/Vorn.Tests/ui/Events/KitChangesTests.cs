/*
 * Exercises separate parts of the UI kit: screen resizing, panel refresh and particle sorting,
 * constraint offsets, texture mapping, click sounds, colour tweens, toggles and wheel forwarding.
 * The tests share no state of their own; each one sets up an EventFixture, advances it by frames
 * and reads the result. Lists, counters and a probe layer record when and how often a callback
 * ran, because many of the rules concern order or number of calls. Components are configured
 * before the frame in which they start, and extra frames are run where a repeated call has to be
 * ruled out.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.UI;

namespace Vorn.Tests.UI.Events;

/// <summary>The makers' changes to panels, the camera, textures, toggles, click sounds and colour tweens.</summary>
public sealed class KitChangesTests
{
    [Fact]
    public void A_screen_resize_tells_the_scripts_the_change_then_the_roots_then_the_handler_once()
    {
        using var f = new EventFixture();
        // The script notes each resize as text, such as "640x360", so that both the count and the
        // differences can be read back through globals.
        f.StartScripts("""
            resizes = {}
            function OnScreenResize(dw, dh) resizes[#resizes + 1] = dw .. 'x' .. dh end
            function main() end
            """);
        var order = new List<string>();
        f.Panel.onUpdatePanelSize = () => order.Add("panel size");
        UICamera.onScreenResize = () => order.Add("handler");
        // Two frames without a resize show that starting up is not itself reported as one.
        f.Frame();
        f.Frame();
        f.Run("n = #resizes");
        Assert.Equal(0, f.Global<long>("n"));

        f.Engine.Screen.SetSize(1920, 1080);
        f.Frame();
        // The second frame would reveal a repeated report; the script, the panel and the handler
        // must each have been told once.
        f.Frame();
        f.Run("n = #resizes; first = resizes[1]");
        Assert.Equal(1, f.Global<long>("n"));
        // The script receives the change and not the new size: the width goes from 1280 to 1920
        // and the height from 720 to 1080.
        Assert.Equal("640x360", f.Global<string>("first"));
        Assert.Equal(["panel size", "handler"], order);

        f.Engine.Screen.SetSize(1000, 1080);
        f.Frame();
        f.Run("second = resizes[2]");
        // Narrowing gives a negative difference, 1000 - 1920 = -920, and the unchanged height is
        // reported as 0.
        Assert.Equal("-920x0", f.Global<string>("second"));
    }

    [Fact]
    public void Panels_refresh_once_a_frame_and_particle_layers_sort_once_after_the_queues()
    {
        using var f = new EventFixture();
        UIPanel second = f.ClippedPanel("Second", 1, new Vector4(0, 0, 100, 100));
        var layer = new ProbeLayer(f.Panel);
        var other = new ProbeLayer(second);
        UIPanel.AddUIParticle(layer);
        UIPanel.AddUIParticle(layer);
        UIPanel.AddUIParticle(other);
        UIPanel.RemoveUIParticle(new ProbeLayer(f.Panel));
        // Adding the same layer twice registers it once, and removing one that was never added
        // changes nothing, so two remain.
        Assert.Equal(2, UIPanel.uiParticles.Count);

        f.Frame();
        Assert.Equal(1, layer.Sorts);
        Assert.Equal(1, other.Sorts);
        // The probe reads the queue while it is being sorted, so this value shows that the panel
        // had its queue before the particle layers were sorted.
        Assert.Equal(UIPanel.DefaultRenderQueue, layer.SeenQueue);
        // A further refresh within the same frame must not sort the layers again.
        UIPanel.RefreshAllUIPanel();
        Assert.Equal(1, layer.Sorts);
        UIPanel.RemoveUIParticle(layer);
        f.Frame();
        Assert.Equal(1, layer.Sorts);
        Assert.Equal(2, other.Sorts);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(25f)]
    public void The_padded_constraint_of_a_clipped_panel_is_its_own(float padding)
    {
        using var f = new EventFixture();
        UIPanel clip = f.ClippedPanel("Clip", 1, new Vector4(0, 0, 200, 100));
        // The clip spans -100..100 by -50..50, so this box sticks out by 50 on the left and 40 at
        // the top. Both axes then need an offset, and the padding must not alter either.
        var min = new Vector2(-150, -20);
        var max = new Vector2(40, 90);
        Assert.Equal(clip.CalculateConstrainOffset(min, max), clip.CalculateConstrainOffset2(min, max, padding));
    }

    [Fact]
    public void The_padded_constraint_of_an_unclipped_panel_keeps_a_margin_from_the_screen()
    {
        using var f = new EventFixture();
        // the screen as the root's panel sees it is -640..640 by -360..360
        Vector3 offset = f.Panel.CalculateConstrainOffset2(new Vector2(600, 0), new Vector2(700, 50), 20f);
        // A margin of 20 puts the right limit at 640 - 20 = 620. The box reaches 700 and so moves
        // left by 80; vertically it fits and stays put.
        Assert.Equal(new Vector3(-80f, 0f, 0f), offset);
    }

    [Fact]
    public void FixUV_tiles_a_texture_at_one_texel_per_unit_keeping_the_uv_position()
    {
        using var f = new EventFixture();
        UITexture tex = UITools.AddWidget<UITexture>(f.RootObject);
        // With no texture there is no size to divide by, and the rectangle keeps its default.
        tex.FixUV();
        Assert.Equal(new Rect(0, 0, 1, 1), tex.uvRect);
        tex.mainTexture = new Texture2D("tile", 128, 128, new byte[128 * 128 * 4]);
        tex.SetDimensions(512, 256);
        tex.uvRect = new Rect(0.25f, 0.5f, 1f, 1f);
        tex.FixUV();
        // The tiling is the widget's size over the texture's: 512 / 128 = 4 and 256 / 128 = 2. The
        // offset 0.25, 0.5 is left as it was.
        Assert.Equal(new Rect(0.25f, 0.5f, 4f, 2f), tex.uvRect);
    }

    [Fact]
    public void A_texture_without_a_material_draws_with_the_plain_shader_from_the_shader_cache()
    {
        using var f = new EventFixture();
        UITexture tex = UITools.AddWidget<UITexture>(f.RootObject);
        Assert.Equal(UIShaders.Plain, tex.shader!.Name);
        // Being the same instance, and not merely one of the same name, shows that the widget
        // shares the cached shader.
        Assert.Same(f.Engine.Rendering.FindShader(UIShaders.Plain), tex.shader);
    }

    [Theory]
    [InlineData(UIPlaySound.PlayType.InOrder, 3, "1 2 0 1 2")]
    [InlineData(UIPlaySound.PlayType.InOrder, 1, "0 0 0")]
    [InlineData(UIPlaySound.PlayType.InOrder, 0, "main main")]
    [InlineData(UIPlaySound.PlayType.Normal, 3, "main main")]
    public void Click_sounds_take_their_clips_in_turn_or_the_main_one(UIPlaySound.PlayType type, int clips, string expected)
    {
        using var f = new EventFixture();
        UIPlaySound sound = f.RootObject.AddComponent<UIPlaySound>();
        sound.audioClip = Clip("main");
        for (int i = 0; i < clips; i++)
        {
            sound.audioClips.Add(Clip(i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }

        sound.playType = type;
        // The number of words in the expected text sets how many clips are asked for. In order,
        // the index steps on before the clip is taken, so three clips begin with "1" and come
        // round to "0". An empty list, or the normal mode, falls back to the main clip.
        string[] played = new string[expected.Split(' ').Length];
        for (int i = 0; i < played.Length; i++)
        {
            played[i] = sound.GetClip()!.Name;
        }

        Assert.Equal(expected, string.Join(' ', played));
        Assert.Equal(0.4f, sound.volume);
    }

    [Fact]
    public void Random_click_sounds_stay_among_the_clips()
    {
        using var f = new EventFixture();
        UIPlaySound sound = f.RootObject.AddComponent<UIPlaySound>();
        sound.playType = UIPlaySound.PlayType.ByRandom;
        sound.audioClips.AddRange([Clip("a"), Clip("b")]);
        // The draws are checked only for staying in range, so no particular random sequence can
        // fail the test.
        for (int i = 0; i < 50; i++)
        {
            Assert.Contains(sound.GetClip()!.Name, (string[])["a", "b"]);
            Assert.InRange(sound.index, 0, 1);
        }
    }

    [Fact]
    public void A_colour_tween_of_a_sprite_renderer_draws_with_a_copy_and_gives_the_material_back()
    {
        using var f = new EventFixture();
        var go = new GameObject("Sprite");
        SpriteRenderer sr = go.AddComponent<SpriteRenderer>();
        var own = new Material("own", null, UIShaders.Plain);
        // The material is set before the tween begins, since it is the one the renderer must get
        // back at the end.
        sr.SharedMaterial = own;
        TweenColor plain = TweenColor.Begin(go, 0.5f, Color.Red);
        f.Frame(0.25);
        Assert.NotSame(own, sr.SharedMaterial);
        // While the tween runs the renderer draws with the tween's own copy, so the shared
        // material is not tinted for others that use it.
        Assert.Same(plain.sMatClone, sr.SharedMaterial);
        Assert.False(plain.sMatClone!.Values.Has(Vorn.Engine.Rendering.ShaderIds.PropertyToID("_ColorScale")), "a scale of 0 leaves _ColorScale alone");

        plain.colorScale = 2f;
        f.Frame(0.1);
        Assert.InRange(plain.sMatClone.GetFloat("_ColorScale"), 0.5f, 2f);
        // By now 0.25 + 0.1 + 0.5 = 0.85 seconds have passed, beyond the duration of 0.5. The
        // tween switches itself off and returns the material, but the final colour stays on the
        // renderer.
        f.Frame(0.5);
        Assert.False(plain.Enabled);
        Assert.Same(own, sr.SharedMaterial);
        Assert.Equal(Color.Red, sr.Color);
    }

    [Theory]
    [InlineData(true, false, 0)]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 1)]
    public void A_toggle_starts_in_its_state_telling_its_change_list_only_when_asked(bool startsActive, bool startsNotify, int told)
    {
        using var f = new EventFixture();
        var (sprite, _) = f.Target("Check", 0, 0);
        UIToggle toggle = sprite.GameObject.AddComponent<UIToggle>();
        toggle.startsActive = startsActive;
        toggle.startsNotify = startsNotify;
        int changes = 0;
        // The listener is added before the first frame, because the starting state is applied
        // there and a later listener would miss it. A toggle that starts off also tells its list
        // when asked to.
        EventDelegate.Add(toggle.onChange, () => changes++);
        f.Frame();
        Assert.Equal(startsActive, toggle.value);
        Assert.Equal(told, changes);
    }

    [Fact]
    public void A_drag_forwarder_with_a_wheel_handler_keeps_the_wheel_from_the_scroll_view()
    {
        using var f = new EventFixture();
        f.Input.SimulateTouchWithMouse = false;
        UIPanel list = f.ClippedPanel("List", 1, new Vector4(0, 0, 300, 200));
        UIScrollView view = list.GameObject.AddComponent<UIScrollView>();
        view.movement = UIScrollView.Movement.Vertical;
        // The item is 600 high in a window of 200, so the list has room to scroll and its staying
        // still means the wheel was withheld.
        var (item, _) = f.Target("Item", 0, 0, 280, 600, 0, list.GameObject);
        UIDragScrollView drag = item.GameObject.AddComponent<UIDragScrollView>();
        float taken = 0f;
        drag.onScrollUpdate = d => taken += d;
        drag.AddIgnoreScrolls(view);
        // The pointer is put over the item first, so that the wheel has the item to act on.
        f.MouseTo(Vector2.Zero);
        f.Input.InjectScroll(new Vector2(0, 2));
        f.Frame();
        f.Frame();
        Assert.Equal(2f, taken);
        Assert.Equal(Vector3.Zero, list.Transform.LocalPosition);
        Assert.Equal([view], drag.ignoreMouseWheelScrolls);

        // Once the handler is gone the wheel moves the list again, even though the view is still
        // in the ignore list.
        drag.onScrollUpdate = null;
        f.Input.InjectScroll(new Vector2(0, -1));
        f.Frame();
        f.Frame();
        Assert.NotEqual(0f, list.Transform.LocalPosition.Y);
    }

    /// <summary>
    /// The clips carry no sound data, as the tests tell them apart by name alone.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, "wav", 1, 8000, 0, []);

    /// <summary>
    /// Counts how often it is sorted and keeps the panel's starting render queue as it stood during
    /// the latest sort, which makes the order of the two steps visible to a test.
    /// </summary>
    private sealed class ProbeLayer(UIPanel panel) : IUIParticleLayer
    {
        public int Sorts { get; private set; }

        public int SeenQueue { get; private set; }

        public void UpdateUISort(bool force)
        {
            Sorts++;
            SeenQueue = panel.startingRenderQueue;
        }
    }
}
