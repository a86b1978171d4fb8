/*
 * Checks that TransparencyController fades whatever stands between the main camera and the player,
 * and puts the materials back once the way is clear. The camera sits at z = -10, the player at z =
 * 10 and the obstacles at z = 0, so moving a collider sideways by 50 takes it out of the line. A
 * fade swaps the renderer's shared materials for others tracked by SharedMaterialManager, which is
 * why that manager is set up before each test. Time moves only through Step, in frames of 0.1 s.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Render;

namespace Vorn.Tests.Render;

public sealed class TransparencyControllerTests : IDisposable
{
    private readonly EffectsFixture _f = new();
    /// <summary>
    /// The properties start at _SrcBlend 0 and _Alpha 1, so a change made by a fade can be told
    /// from the initial state.
    /// </summary>
    private readonly Shader _blendable = new("Test/Fade", "Test/Fade", 2000,
        [new ShaderProperty("_SrcBlend", ShaderPropertyType.Float, Vector4.Zero), new ShaderProperty("_Alpha", ShaderPropertyType.Float, Vector4.One)],
        [], [new ShaderPass("", "v", "f", RenderStateDesc.Default)]);

    public TransparencyControllerTests()
    {
        new GameObject("manager").AddComponent<SharedMaterialManager>();
        var eye = new GameObject("eye") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0, 0, -10);
        eye.AddComponent<Camera>();
    }

    public void Dispose() => _f.Dispose();

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // The clock moves before the frame runs, so that frame already sees the 0.1 s; a fade
            // time of 0.5 then takes five frames.
            _f.Clock.Advance(0.1);
            _f.Engine.RunFrame();
        }
    }

    private TransparencyController Player(float fadeInTime = 0.5f)
    {
        var player = new GameObject("player");
        player.Transform.Position = new Vector3(0, 0, 10);
        TransparencyController c = player.AddComponent<TransparencyController>();
        c.fadeInTime = fadeInTime;
        return c;
    }

    /// <summary>
    /// The collider is a child of the object with the renderer: its name carries the transparency,
    /// and the parent is what fades. It can be moved or renamed while the visible wall stays as it
    /// is.
    /// </summary>
    private (MeshRenderer Renderer, GameObject Collider) Wall(string colliderName, float x = 0f, params Material[] materials)
    {
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(x, 0, 0);
        MeshRenderer renderer = wall.AddComponent<MeshRenderer>();
        wall.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        renderer.SharedMaterials = materials.Length > 0 ? materials : [new Material("stone", _blendable) { Name = "stone" }];
        var collider = new GameObject(colliderName);
        // Passing false keeps the local pose, so the collider lands at the wall's own position.
        collider.Transform.SetParent(wall.Transform, false);
        collider.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 1);
        return (renderer, collider);
    }

    private static float[] Alphas(Renderer r) => [.. r.SharedMaterials.Select(m => m!.GetFloat("_Alpha"))];

    /// <summary>
    /// Finite numbers are clamped to 0..1, so 1e9 gives 1 and -2 gives 0. NaN and Infinity parse as
    /// numbers but are not finite, so they get the fallback of 0.3, just like plain text.
    /// </summary>
    public static TheoryData<string, float> Names => new()
    {
        { "0.6", 0.6f },
        { "Wall", 0.3f },
        { "1e9", 1f },
        { "NaN", 0.3f },
        { "Infinity", 0.3f },
        { "-2", 0f },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void The_collider_objects_name_gives_the_transparency_when_it_is_a_finite_number(string name, float alpha) =>
        Assert.Equal(alpha, TransparencyController.AlphaFromName(name, 0.3f));

    [Fact]
    public void A_wall_in_the_way_fades_in_five_frames_and_is_restored_five_frames_after_it_leaves()
    {
        TransparencyController controller = Player();
        Material stone = new("stone", _blendable) { Name = "stone" };
        Material glass = new("glass", _blendable) { Name = "glass", RenderQueue = 3100 };
        (MeshRenderer wall, GameObject collider) = Wall("0.6", 0f, stone, glass);

        // The first frame only swaps the materials, with alpha still at 1; the fade itself takes
        // the five frames after it. The stone material is lifted to queue 3050, while the glass
        // one, already higher at 3100, keeps its place.
        Step();
        Assert.True(controller.transparentDic.ContainsKey(wall));
        Assert.Equal([1f, 1f], Alphas(wall));
        Assert.Equal([3050, 3100], wall.SharedMaterials.Select(m => m!.RenderQueue));
        Assert.Equal(5f, wall.SharedMaterials[0]!.GetFloat("_SrcBlend"));
        Step(4);
        Assert.True(Alphas(wall)[0] > 0.6f);
        Step();
        Assert.Equal([0.6f, 0.6f], Alphas(wall));

        // Only the collider leaves, not the wall, which shows that the collider decides what is in
        // the way.
        collider.Transform.Position = new Vector3(50, 0, 0);
        Step(4);
        Assert.NotEqual([stone, glass], wall.SharedMaterials);
        Step();
        Assert.Equal([stone, glass], wall.SharedMaterials);
        Assert.Empty(controller.transparentDic);
        // The manager's table must be empty as well, or the swapped materials would stay
        // registered after the last renderer using them was restored.
        Assert.Empty(SharedMaterialManager.materialsInfo);
    }

    [Fact]
    public void A_renderer_keeps_its_first_transparency_until_it_is_restored()
    {
        TransparencyController controller = Player();
        (MeshRenderer wall, GameObject first) = Wall("0.6");
        // One frame for the swap and five for the fade bring the wall to 0.6 before the name
        // changes; the later name is not read while the entry exists.
        Step(6);
        first.Name = "0.2";
        Step(3);
        Assert.Equal(0.6f, controller.transparentDic[wall].alphaValue);
        Assert.Equal(0.6f, Alphas(wall)[0]);
    }

    [Fact]
    public void Disabling_restores_every_faded_renderer_at_once()
    {
        // The colliders are 4 wide and centred at x = -1 and x = 1, so both cover the line at x =
        // 0 and both walls fade together.
        TransparencyController controller = Player();
        (MeshRenderer a, _) = Wall("Wall", -1f);
        (MeshRenderer b, _) = Wall("Wall", 1f);
        Material?[] before = [.. a.SharedMaterials, .. b.SharedMaterials];
        Step(2);
        // Switched off in the middle of the fade and checked without another frame: the restore
        // has to happen inside this assignment.
        controller.Enabled = false;
        Assert.Equal(before, [.. a.SharedMaterials, .. b.SharedMaterials]);
        Assert.Empty(controller.transparentDic);
    }

    [Fact]
    public void A_zero_fade_time_fades_at_once_and_a_collider_without_a_parent_fades_its_own_object()
    {
        Player(fadeInTime: 0f);
        // The name is not a number, so the default of 0.3 applies, and the renderer sits on the
        // collider's own object because there is no parent to look at.
        var pillar = new GameObject("Pillar");
        pillar.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        MeshRenderer renderer = pillar.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("stone", _blendable) { Name = "stone" };
        pillar.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        Step(2);
        Assert.Equal(0.3f, Alphas(renderer)[0]);
        pillar.Transform.Position = new Vector3(50, 0, 0);
        Step();
        Assert.Equal("stone", renderer.SharedMaterial!.Name);
    }

    [Fact]
    public void Without_a_manager_nothing_fades_and_that_is_said_once()
    {
        // Removes the manager that the constructor made, before the controller exists. Three
        // frames then show that the message is not repeated per frame.
        EngineObject.DestroyImmediate(SharedMaterialManager.Instance!.GameObject);
        TransparencyController controller = Player();
        (MeshRenderer wall, _) = Wall("Wall");
        Material? stone = wall.SharedMaterial;
        Step(3);
        Assert.Same(stone, wall.SharedMaterial);
        Assert.Empty(controller.transparentDic);
        Assert.Single(_f.Log, l => l.Message.Contains("no SharedMaterialManager", StringComparison.Ordinal));
    }
}
