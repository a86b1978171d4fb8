/*
 * Builds object templates in memory, turns them into live objects with TemplateInstantiator and
 * checks the fields, shared atlas and draw calls that result. The helpers N, L and Node shorten
 * the writing of serialized values and nodes, and UIKitTypes.Register has to fill the type
 * registry before anything is instantiated from it. The last test needs no template: it runs an
 * engine of its own to control the order in which things are disposed.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using Vorn.Tests.Core.Support;
using Vorn.UI;
using EngineRoot = Vorn.Engine.Engine;

namespace Vorn.Tests.UI.Kit;

/// <summary>The kit made from object templates, and its objects' end after the run's contexts closed.</summary>
public class TemplateTests
{
    private static SerializedValue N(double v) => SerializedValue.FromNumber(v);

    private static SerializedValue L(params double[] v) => SerializedValue.FromList(Array.ConvertAll(v, N));

    /// <summary>
    /// Nodes get the UI layer and an identity transform, so a test varies only the name, the fid,
    /// the components and the children. Within one template the tests give each node and component
    /// a different fid.
    /// </summary>
    private static TemplateNode Node(string name, int fid, TemplateComponent[] components, params TemplateNode[] children) =>
        new(name, fid, true, LayerNames.UI, "Untagged", Vector3.Zero, Quaternion.Identity, Vector3.One, components, children);

    /// <summary>
    /// One atlas with a single sprite whose x, y, width and height all differ, so that a mix-up
    /// between those fields shows in the assertions. The border 3, 2, 3, 2 tells the horizontal
    /// sides from the vertical ones, but not left from right.
    /// </summary>
    private static ObjectTemplate AtlasTemplate(Material material) => new("Icons", Node("Icons", 1,
    [
        new("UIAtlas", 2, true, new Dictionary<string, SerializedValue>
        {
            ["material"] = SerializedValue.FromAsset(material),
            ["pixelSize"] = N(2),
            ["sprites"] = SerializedValue.FromList(
            [
                SerializedValue.FromRecord(new Dictionary<string, SerializedValue>
                {
                    ["name"] = SerializedValue.FromString("frame"), ["x"] = N(4), ["y"] = N(8), ["width"] = N(20), ["height"] = N(16),
                    ["border"] = L(3, 2, 3, 2), ["padding"] = L(1, 0, 1, 0),
                }),
            ]),
        }),
    ]));

    [Fact]
    public void Sprites_of_a_template_share_the_atlas_made_once_from_the_atlas_template_with_all_their_fields()
    {
        using var kit = new KitFixture();
        ObjectTemplate atlasTemplate = AtlasTemplate(kit.Atlas.spriteMaterial!);
        // Makes a fresh field record per sprite in which only the depth differs. Enumerations come
        // in both forms here: pivot and type by name, fillDirection by the number 0, which has to
        // be read as Horizontal.
        Dictionary<string, SerializedValue> Sprite(int depth) => new()
        {
            ["atlas"] = SerializedValue.FromAsset(atlasTemplate), ["spriteName"] = SerializedValue.FromString("frame"),
            ["width"] = N(120), ["height"] = N(40), ["depth"] = N(depth), ["pivot"] = SerializedValue.FromString("Left"),
            ["type"] = SerializedValue.FromString("Filled"), ["fillDirection"] = N(0), ["fillAmount"] = N(0.25),
            ["color"] = L(1, 0, 0, 0.5), ["mStencilClip"] = SerializedValue.True,
        };
        var screen = new ObjectTemplate("Screen", Node("Screen", 10,
            [new("UIPanel", 11, true, new Dictionary<string, SerializedValue> { ["depth"] = N(7), ["clipping"] = SerializedValue.FromString("SoftClip"), ["baseClipRegion"] = L(0, 0, 300, 200), ["clipSoftness"] = L(6, 0) })],
            Node("A", 12, [new("UISprite", 13, true, Sprite(1))]),
            Node("B", 14, [new("UISprite", 15, true, Sprite(2))])));
        var types = new ComponentTypeRegistry();
        UIKitTypes.Register(types);

        GameObject made = new TemplateInstantiator(types).Instantiate(screen, kit.RootObject.Transform);
        kit.RenderFrame();

        UIPanel panel = made.GetComponent<UIPanel>()!;
        Assert.Equal((7, UIDrawCall.Clipping.SoftClip, new Vector4(0, 0, 300, 200), new Vector2(6, 0)), (panel.depth, panel.clipping, panel.baseClipRegion, panel.clipSoftness));
        UISprite a = made.Transform.Find("A")!.GetComponent<UISprite>()!, b = made.Transform.Find("B")!.GetComponent<UISprite>()!;
        // Both sprites and a direct request must end at the very same atlas object, which shows
        // that the template is instantiated once and then reused. That shared object is kept
        // switched off.
        Assert.Same(a.atlas, b.atlas);
        Assert.Same(a.atlas, kit.Kit.AtlasFromTemplate(atlasTemplate));
        Assert.False(a.atlas!.GameObject.ActiveSelf);
        Assert.Equal(2f, a.atlas.pixelSize);
        UISpriteData frame = a.atlas.GetSprite("frame")!;
        Assert.Equal((4, 8, 20, 16, 3, 2, 3, 2, 1, 0), (frame.x, frame.y, frame.width, frame.height, frame.borderLeft, frame.borderBottom, frame.borderRight, frame.borderTop, frame.paddingLeft, frame.paddingBottom));
        Assert.Equal((120, 40, 1, UIWidget.Pivot.Left), (a.width, a.height, a.depth, a.pivot));
        Assert.Equal((UIBasicSprite.Type.Filled, UIBasicSprite.FillDirection.Horizontal, 0.25f), (a.type, a.fillDirection, a.fillAmount));
        Assert.Equal(new Vorn.Engine.Mathematics.Color(1, 0, 0, 0.5f), a.color);
        Assert.True(a.mStencilClip);
        // both in one batch (a quad each), drawn through the stencil with the soft-clip variant of the plain shader
        UIDrawCall dc = Assert.Single(panel.drawCalls);
        Assert.Equal((8, true, UIShaders.ClippedName(1)), (dc.vertexCount, dc.mSclip, dc.dynamicMaterial!.ShaderName));
        Assert.Empty(kit.Errors);
    }

    [Fact]
    public void Numbers_that_no_enumeration_value_has_keep_the_fields_as_they_were()
    {
        using var kit = new KitFixture();
        var types = new ComponentTypeRegistry();
        UIKitTypes.Register(types);
        // 42 and -3 match no value and "Sideways" matches no name, so those three fields keep
        // Simple, Center and Nothing. The valid "Vertical" in the same record must still arrive,
        // so one bad entry may not stop the others.
        var template = new ObjectTemplate("Odd", Node("Odd", 1, [new("UITexture", 2, true, new Dictionary<string, SerializedValue>
        {
            ["type"] = N(42), ["pivot"] = N(-3), ["flip"] = SerializedValue.FromString("Sideways"), ["fillDirection"] = SerializedValue.FromString("Vertical"),
        })]));

        UITexture t = new TemplateInstantiator(types).Instantiate(template, kit.RootObject.Transform).GetComponent<UITexture>()!;

        Assert.Equal((UIBasicSprite.Type.Simple, UIWidget.Pivot.Center, UIBasicSprite.Flip.Nothing, UIBasicSprite.FillDirection.Vertical), (t.type, t.pivot, t.flip, t.fillDirection));
    }

    [Fact]
    public void A_template_without_an_atlas_on_its_root_gives_none_and_one_error()
    {
        using var kit = new KitFixture();
        var plain = new ObjectTemplate("Plain", Node("Plain", 1, []));

        // A root without components is answered with null and one logged error that names the
        // template, not with an exception.
        Assert.Null(kit.Kit.AtlasFromTemplate(plain));
        Assert.Single(kit.Errors, e => e.Contains("template Plain carries no atlas on its root", StringComparison.Ordinal));
    }

    [Fact]
    public void Panels_roots_and_widgets_end_quietly_after_the_run_s_contexts_closed()
    {
        // The engine and its contexts are made by hand here because the order of their disposal is
        // what the test is about; the other tests leave that to KitFixture.
        var core = new CoreFixture();
        var clock = new ManualClock();
        var engine = new EngineRoot(clock);
        var root = new GameObject("UI Root") { Layer = LayerNames.UI };
        root.AddComponent<UIRoot>();
        root.AddComponent<UIPanel>();
        // The pixel array holds 4 * 4 pixels of 4 bytes, 64 in all. The frame that follows runs
        // with a root, a panel and a widget alive, so all three are there to be destroyed at the
        // end.
        UITools.AddWidget<UITexture>(root, 0).mainTexture = new Texture2D("t", 4, 4, new byte[64]);
        clock.Advance(1.0 / 60);
        engine.RunFrame();

        // the client leaves its contexts before the engine ends and destroys what is left
        core.Dispose();
        // Destroying the leftover objects happens with the contexts already closed.
        // Record.Exception catches whatever that throws, so it can be asserted on.
        Exception? thrown = Record.Exception(engine.Dispose);

        Assert.Null(thrown);
    }
}
