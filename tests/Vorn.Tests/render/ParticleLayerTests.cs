/*
 * Checks how a ParticleLayer places an effect's particle renderers among UI widgets: by giving
 * their materials a render queue next to a target widget's draw call, or by shifting their sorting
 * orders against the panel's. Effect builds a root and child with one renderer each and Widget
 * supplies targets. Tests add the layer to the effect's root, write its fields and then run frames
 * so that it can react. Registration is observed through the static list UIPanel.uiParticles,
 * which the sorting order mode stays out of.
 */
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Particles;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Render;
using Vorn.Resources;
using Vorn.Tests.UI.Kit;
using Vorn.UI;

namespace Vorn.Tests.Render;

public sealed class ParticleLayerTests : IDisposable
{
    private readonly KitFixture _f = new();
    private readonly ResourceContext.Scope _resources = new ResourceContext().Enter();

    public ParticleLayerTests()
    {
        _f.AddSprite(_f.Atlas, "white", 0, 0, 8, 8);
    }

    public void Dispose()
    {
        _resources.Dispose();
        _f.Dispose();
    }

    /// <summary>An effect under <paramref name="parent"/>: a root and a child, each with a particle renderer of its own material.</summary>
    private (GameObject Root, ParticleSystemRenderer[] Renderers) Effect(GameObject parent, int order0 = 0, int order1 = 0)
    {
        var root = new GameObject("fx");
        root.Transform.SetParent(parent.Transform, false);
        var child = new GameObject("sparks");
        child.Transform.SetParent(root.Transform, false);
        var renderers = new ParticleSystemRenderer[2];
        GameObject[] objects = [root, child];
        int[] orders = [order0, order1];
        for (int i = 0; i < 2; i++)
        {
            objects[i].AddComponent<ParticleSystem>();
            renderers[i] = objects[i].AddComponent<ParticleSystemRenderer>();
            // Each renderer has a material of its own at queue 3000, so a queue given by the layer
            // can be read separately for root and child.
            renderers[i].SharedMaterial = new Material("spark" + i, null, "Particles/Additive") { RenderQueue = 3000 };
            renderers[i].SortingOrder = orders[i];
        }

        return (root, renderers);
    }

    /// <summary>A sprite that draws; on an atlas of its own it takes a draw call of its own.</summary>
    private UISprite Widget(string name, int depth = 0, GameObject? parent = null, bool ownAtlas = false)
    {
        UIAtlas atlas = _f.Atlas;
        // Widgets on one atlas can share a draw call, and with it a render queue; a separate atlas
        // forces the split that some tests need.
        if (ownAtlas)
        {
            atlas = _f.MakeAtlas(name + " atlas", 8, 8);
            _f.AddSprite(atlas, "white", 0, 0, 8, 8);
        }

        UISprite sprite = _f.AddSprite("white", parent, depth, atlas);
        sprite.GameObject.Name = name;
        return sprite;
    }

    /// <summary>An effect layered in front of <paramref name="target"/>, after the frames that give it its queues.</summary>
    private (ParticleLayer Layer, ParticleSystemRenderer[] Renderers) SettledInFront(UIWidget target)
    {
        (GameObject root, ParticleSystemRenderer[] renderers) = Effect(_f.RootObject);
        // The fields are written directly before the first frame, so registering is left to the
        // layer's own start and not to the target property's setter.
        ParticleLayer layer = root.AddComponent<ParticleLayer>();
        (layer.mTarget, layer.mType) = (target, ParticleLayer.RenderType.FRONT);
        _f.RunFrame();
        _f.RunFrame();
        return (layer, renderers);
    }

    private static int[] Queues(ParticleSystemRenderer[] renderers) => [.. renderers.Select(r => r.GetSharedMaterial(0)!.RenderQueue)];

    public static TheoryData<ParticleLayer.RenderType, int> QueueCases => new()
    {
        { ParticleLayer.RenderType.FRONT, 1 },
        { ParticleLayer.RenderType.BACK, -1 },
    };

    [Theory]
    [MemberData(nameof(QueueCases))]
    public void Render_queue_mode_puts_every_material_one_from_the_targets_draw_call(ParticleLayer.RenderType type, int offset)
    {
        Widget("a");
        // b lies on a separate atlas above a, so it gets the second draw call, at queue 3001.
        // FRONT then expects 3002 and BACK 3000.
        UISprite target = Widget("b", 5, ownAtlas: true);
        (GameObject root, ParticleSystemRenderer[] renderers) = Effect(_f.RootObject);
        ParticleLayer layer = root.AddComponent<ParticleLayer>();
        layer.mTarget = target;
        layer.mType = type;

        _f.RunFrame();
        _f.RunFrame();

        int queue = target.drawCall!.renderQueue;
        Assert.Equal(3001, queue);
        Assert.Equal(queue + offset, layer.mLastQueue);
        Assert.Equal([queue + offset, queue + offset], Queues(renderers));
        // In the BACK case the expected 3000 equals the queue the materials began with, so this
        // flag and mLastQueue are what show that the layer acted.
        Assert.True(layer.matNeedDestroy, "the renderers' own copies took the queue");
        Assert.Equal(LayerNames.UI, renderers[1].GameObject.Layer);
    }

    [Fact]
    public void Level_with_no_target_the_layer_draws_at_the_queue_of_a_small_texture_of_its_own()
    {
        UISprite given = Widget("given", 3);
        (GameObject root, ParticleSystemRenderer[] renderers) = Effect(_f.RootObject);
        // mType stays at its default, which makes the layer level. It then drops the widget it was
        // given and puts a 2 by 2 UITexture on its own object, with mDepth as the depth.
        ParticleLayer layer = root.AddComponent<ParticleLayer>();
        layer.mTarget = given;
        layer.mDepth = 7;

        _f.RunFrame();
        _f.RunFrame();

        UITexture own = Assert.IsType<UITexture>(layer.target);
        Assert.Same(root, own.GameObject);
        Assert.Equal((2, 2, 7), (own.width, own.height, own.depth));
        Assert.NotNull(own.mainTexture);
        Assert.Equal([own.drawCall!.renderQueue, own.drawCall.renderQueue], Queues(renderers));
        layer.depth = 9;
        Assert.Equal(9, own.depth);
    }

    /// <summary>
    /// The whole set is shifted by one amount. FRONT puts the lowest order one above the panel:
    /// from -2 and 3 at panel order 10 the shift is 13, giving 11 and 16. BACK puts the highest one
    /// below: 3 moves to 9, a shift of 6, so -2 becomes 4. NONE puts the lowest at panel order plus
    /// offset, 10 + 5 = 15.
    /// </summary>
    public static TheoryData<string, ParticleLayer.RenderType, int, int, int, int[]> OrderCases => new()
    {
        // renderer orders, panel order, offset for NONE, expected orders
        { "behind", ParticleLayer.RenderType.BACK, 0, 2, 0, [7, 9] },
        { "in front", ParticleLayer.RenderType.FRONT, 0, 2, 0, [11, 13] },
        { "level at an offset", ParticleLayer.RenderType.NONE, 0, 2, 5, [15, 17] },
        { "in front from below zero", ParticleLayer.RenderType.FRONT, -2, 3, 0, [11, 16] },
        { "behind from below zero", ParticleLayer.RenderType.BACK, -2, 3, 0, [4, 9] },
    };

    [Theory]
    [MemberData(nameof(OrderCases))]
    public void Sorting_order_mode_shifts_the_renderers_against_the_panel_keeping_their_spacing(string name, ParticleLayer.RenderType type,
        int order0, int order1, int offset, int[] expected)
    {
        _f.Panel.sortingOrder = 10;
        (GameObject root, ParticleSystemRenderer[] renderers) = Effect(_f.RootObject, order0, order1);
        ParticleLayer layer = root.AddComponent<ParticleLayer>();
        (layer.useRenderQueue, layer.mType, layer.mOrder) = (false, type, offset);

        _f.RunFrame();
        // Repeated calls have to give the same orders; a shift applied on top of the last one
        // would move the renderers further each time.
        layer.UpdateSortingOrder();
        layer.UpdateSortingOrder();

        Assert.True(expected.SequenceEqual(renderers.Select(r => r.SortingOrder)), name + ": " + string.Join(",", renderers.Select(r => r.SortingOrder)));
        Assert.DoesNotContain(layer, UIPanel.uiParticles);
        // Raising the offset by one moves the renderers only for NONE, from 15 and 17 to 16 and
        // 18; FRONT and BACK ignore it.
        layer.sortingOrder = offset + 1;
        int shift = type == ParticleLayer.RenderType.NONE ? 1 : 0;
        Assert.Equal(expected.Select(o => o + shift), renderers.Select(r => r.SortingOrder));
    }

    [Fact]
    public void A_disabled_layer_keeps_its_queues_and_forgets_the_last_one()
    {
        (ParticleLayer layer, ParticleSystemRenderer[] renderers) = SettledInFront(Widget("t"));
        int[] before = Queues(renderers);

        // Disabling resets mLastQueue to 0 but neither restores the materials nor unregisters the
        // layer.
        layer.Enabled = false;
        _f.RunFrame();

        Assert.Equal(0, layer.mLastQueue);
        Assert.Equal(before, Queues(renderers));
        Assert.Contains(layer, UIPanel.uiParticles);
    }

    [Fact]
    public void A_layer_whose_panel_was_destroyed_waits_without_taking_another_panels_queue()
    {
        var panelObject = new GameObject("window") { Layer = LayerNames.UI };
        panelObject.Transform.SetParent(_f.RootObject.Transform, false);
        UIPanel window = panelObject.AddComponent<UIPanel>();
        window.depth = 4;
        (ParticleLayer layer, ParticleSystemRenderer[] renderers) = SettledInFront(Widget("t", parent: panelObject));
        int[] before = Queues(renderers);

        // the window goes; its draw call returns to the pool and serves the next widget of the root panel
        EngineObject.Destroy(window);
        _f.RunFrame();
        Widget("late", 9, ownAtlas: true);
        _f.RunFrame();
        _f.RunFrame();

        // The target's old draw call now serves another panel, so its queue is not the layer's to
        // follow. The 0 and the unchanged material queues show that it was not taken.
        Assert.Equal(0, layer.mLastQueue);
        Assert.Equal(before, Queues(renderers));
        Assert.Empty(_f.Errors);

        // Destroying still has to unregister the layer although its panel is gone, or the static
        // list would keep a dead entry.
        EngineObject.Destroy(layer.GameObject);
        _f.RunFrame();
        Assert.DoesNotContain(layer, UIPanel.uiParticles);
    }

    [Fact]
    public void Clearing_the_target_unregisters_and_a_new_one_registers_only_when_its_object_is_active()
    {
        UISprite target = Widget("t");
        (GameObject root, _) = Effect(_f.RootObject);
        ParticleLayer layer = root.AddComponent<ParticleLayer>();
        (layer.mTarget, layer.mType) = (target, ParticleLayer.RenderType.BACK);
        _f.RunFrame();
        Assert.Contains(layer, UIPanel.uiParticles);

        layer.target = null;
        Assert.DoesNotContain(layer, UIPanel.uiParticles);
        UISprite hidden = Widget("hidden");
        // The widget is switched off before it becomes the target, since the setter looks at the
        // active state when it is called.
        hidden.GameObject.SetActive(false);
        layer.target = hidden;
        Assert.DoesNotContain(layer, UIPanel.uiParticles);

        layer.target = null;
        layer.target = target;
        Assert.Contains(layer, UIPanel.uiParticles);
    }

    [Fact]
    public void A_trail_material_is_copied_once_and_the_copy_goes_with_the_layer()
    {
        UISprite target = Widget("t");
        (GameObject root, ParticleSystemRenderer[] renderers) = Effect(_f.RootObject);
        var authored = new Material("trail", null, "Particles/Additive") { RenderQueue = 3000 };
        renderers[0].TrailMaterial = authored;
        renderers[0].ParticleSystem!.Trails.Enabled = true;
        ParticleLayer layer = root.AddComponent<ParticleLayer>();
        (layer.mTarget, layer.mType) = (target, ParticleLayer.RenderType.FRONT);

        _f.RunFrame();
        _f.RunFrame();
        // The copy is read after two frames and compared after a third, so a layer that copied
        // again in a later frame would be caught.
        Material copy = renderers[0].TrailMaterial!;
        _f.RunFrame();

        Assert.NotSame(authored, copy);
        Assert.Same(copy, renderers[0].TrailMaterial);
        Assert.Equal(layer.mLastQueue, copy.RenderQueue);
        Assert.Equal(3000, authored.RenderQueue);
        // Only the component is destroyed, and a frame runs so that the deferred destruction takes
        // place. The layer owns the copy and takes it along, while the authored material stays.
        EngineObject.Destroy(layer);
        _f.RunFrame();
        Assert.True(copy.IsDestroyed);
        Assert.False(authored.IsDestroyed);
    }
}
