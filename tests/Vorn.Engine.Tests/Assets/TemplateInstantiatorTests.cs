/*
 * Checks how an ObjectTemplate loaded from a bundle becomes live objects. One bundle holds a
 * texture, a second holds a material and a prefab that refers to both, and the prefab is
 * instantiated twice. References within the prefab must lead to objects of the same copy, while
 * asset references must give the very instances the bundles hand out. Follow receives the
 * serialized fields and keeps them for the assertions; Wobble is left unregistered to show what
 * stands in for an unknown type.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Tests.Assets;

public class TemplateInstantiatorTests
{
    /// <summary>
    /// Covers one field of each sort a template can carry here: references in the tree, numbers,
    /// text, enum, colour, vector, curve, list and assets.
    /// </summary>
    private sealed class Follow : Behaviour, ITemplateFields
    {
        public GameObject? Target;
        public Follow? Peer;
        public float Speed;
        public string Label = string.Empty;
        public FogMode Mode;
        public Color Tint;
        public Vector3 Offset;
        public AnimationCurve? Ease;
        public List<int> Steps = new();
        public Texture2D? Skin;
        public Material? Look;
        public bool WasAwakeWhenApplied;

        /// <summary>
        /// Reads eleven keys by index without checking that they exist, so FollowFields has to
        /// supply every one. Steps is appended to, so a second call on the same component would
        /// double the list.
        /// </summary>
        public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> f, TemplateReferences refs)
        {
            // Captured before anything else, because the object becomes active later and the
            // moment of the call could no longer be seen.
            WasAwakeWhenApplied = GameObject.ActiveInHierarchy;
            Target = refs.ResolveGameObject(f["target"]);
            // The root's peer is a component on its child, and the child's peer is the one on the
            // root. Such a cycle resolves only if the components of the whole tree exist before
            // any fields are applied.
            Peer = refs.ResolveComponent<Follow>(f["peer"]);
            Speed = f["speed"].AsFloat();
            Label = f["label"].AsString();
            Mode = f["mode"].AsEnum(FogMode.Linear);
            Tint = f["tint"].AsColor();
            Offset = f["offset"].AsVector3();
            Ease = f["ease"].AsCurve();
            foreach (var s in f["steps"].AsList())
            {
                Steps.Add(s.AsInt());
            }

            Skin = f["skin"].AsAsset<Texture2D>();
            Look = f["look"].AsAsset<Material>();
        }
    }

    private static JsonArray N(params double[] v) => BundleFixture.Numbers(v);

    [Fact]
    public void Two_copies_get_their_own_objects_and_share_assets()
    {
        using var engine = new TestEngine();
        using var fx = new BundleFixture();
        var texW = new BundleWriter("skins.bytes");
        // One rgba8 pixel, hence exactly four bytes of data.
        int t = texW.AddObject(AssetKind.Texture2D, "scales", new JsonObject { ["encoding"] = "rgba8", ["width"] = 1, ["height"] = 1 }, new byte[] { 9, 9, 9, 255 });
        texW.AddAsset("scales", "Skins/scales", t);
        var skins = fx.Registry.LoadFromFile(fx.Write(texW, "skins.bytes"))!;

        var w = new BundleWriter("prefabs.bytes");
        // The skin field refers to an asset in the other bundle by bundle name, asset name and
        // kind, so that bundle is declared as a dependency.
        w.AddDependency("skins.bytes");
        int mat = w.AddObject(AssetKind.Material, "look", new JsonObject { ["shaderName"] = "Vorn/Unlit" });
        w.AddAsset("look", "Materials/look", mat);
        // Takes the fid of a game object and the fid of a component. The root passes 11 and 12,
        // which are Tail and its Follow; Tail passes 1 and 2, which are the root and its Follow.
        JsonObject FollowFields(int target, int peer) => new()
        {
            ["target"] = BundleWriter.InTree(target),
            ["peer"] = BundleWriter.InTree(peer),
            ["speed"] = 2.5,
            ["label"] = "tail",
            ["mode"] = "ExponentialSquared",
            ["tint"] = N(1, 0, 0),
            ["offset"] = N(0, 1, 2),
            ["ease"] = new JsonArray(N(0, 0, 0, 0), N(1, 1, 0, 0)),
            ["steps"] = N(3, 1, 4),
            ["skin"] = BundleWriter.External("skins.bytes", "scales", AssetKind.Texture2D),
            ["look"] = BundleWriter.Local(mat),
        };
        var root = new JsonObject
        {
            ["name"] = "Raptor", ["fid"] = 1, ["layer"] = 3, ["tag"] = "Player", ["position"] = N(1, 2, 3),
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "Follow", ["fid"] = 2, ["fields"] = FollowFields(11, 12) },
                new JsonObject { ["type"] = "Wobble", ["fid"] = 3, ["fields"] = new JsonObject { ["amount"] = 4 } }),
            ["children"] = new JsonArray(new JsonObject
            {
                ["name"] = "Tail", ["fid"] = 11, ["position"] = N(0, 0, -1), ["scale"] = N(2, 2, 2),
                ["components"] = new JsonArray(
                    new JsonObject { ["type"] = "Follow", ["fid"] = 12, ["enabled"] = false, ["fields"] = FollowFields(1, 2) },
                    new JsonObject { ["type"] = "Wobble", ["fid"] = 13 }),
            }),
        };
        int tpl = w.AddObject(AssetKind.GameObject, "Raptor", new JsonObject { ["root"] = root });
        w.AddAsset("raptor", "Prefabs/Raptor", tpl);
        var prefabs = fx.Registry.LoadFromFile(fx.Write(w, "prefabs.bytes"))!;
        var template = prefabs.LoadAsset<ObjectTemplate>("raptor")!;

        var warnings = new List<string>();
        var types = new ComponentTypeRegistry(warnings.Add);
        // Wobble is deliberately not registered, so its entries must take the path for unknown
        // types.
        types.Register<Follow>();
        var inst = new TemplateInstantiator(types);
        var parent = new GameObject("Herd");
        // One copy goes under a parent and the other has none, so that both placements are checked
        // at the end.
        var a = inst.Instantiate(template, parent.Transform);
        var b = inst.Instantiate(template);

        foreach (var copy in new[] { a, b })
        {
            var head = copy.GetComponent<Follow>()!;
            var tail = copy.Transform.GetChild(0).GameObject;
            var tailFollow = tail.GetComponent<Follow>()!;
            // The next four assertions follow the cycle in both directions. A reference that led
            // into the other copy, or to the template, would fail here.
            Assert.Same(tail, head.Target);
            Assert.Same(tailFollow, head.Peer);
            Assert.Same(copy, tailFollow.Target);
            Assert.Same(head, tailFollow.Peer);
            Assert.False(tailFollow.Enabled);
            Assert.True(head.Enabled);
            // Fields must arrive while the object is still inactive, although the copy is active
            // once Instantiate returns.
            Assert.False(head.WasAwakeWhenApplied);
            // The mode was given by name and differs from the Linear fallback, so a name that
            // failed to parse would show.
            Assert.Equal((2.5f, "tail", FogMode.ExponentialSquared), (head.Speed, head.Label, head.Mode));
            // The tint has three numbers, so the alpha of 1 is filled in by the reader.
            Assert.Equal(new Color(1, 0, 0, 1), head.Tint);
            Assert.Equal(new Vector3(0, 1, 2), head.Offset);
            // Between the keys (0, 0) and (1, 1) with flat tangents, the cubic gives 3 × 0.25 − 2
            // × 0.125 = 0.5 at the midpoint.
            Assert.Equal(0.5f, head.Ease!.Evaluate(0.5f), 3);
            Assert.Equal(new[] { 3, 1, 4 }, head.Steps);
            // Same instance, not equal content: loading the asset again must not create a second
            // one.
            Assert.Same(skins.LoadAsset("scales", AssetKind.Texture2D), head.Skin);
            Assert.Same(prefabs.LoadAsset("look", AssetKind.Material), head.Look);
            Assert.Equal(("Raptor", 3, "Player"), (copy.Name, copy.Layer, copy.Tag));
            Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
            Assert.Equal(new Vector3(2, 2, 2), tail.Transform.LocalScale);
            Assert.True(copy.ActiveInHierarchy);
            // The unknown component is kept as a placeholder with its type name and raw fields, so
            // its data is not lost.
            var wobble = copy.GetComponent<MissingComponent>()!;
            Assert.Equal("Wobble", wobble.TypeName);
            Assert.Equal(4, wobble.Fields["amount"].AsInt());
        }

        Assert.NotSame(a.GetComponent<Follow>()!.Target, b.GetComponent<Follow>()!.Target);
        Assert.Same(parent.Transform, a.Transform.Parent);
        Assert.Null(b.Transform.Parent);
        // Each copy has two Wobble components, four in all, yet the unknown type may be reported
        // only once.
        Assert.Single(warnings);
    }
}
