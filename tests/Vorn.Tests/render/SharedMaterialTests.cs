/*
 * Checks three components that change a renderer's materials or mesh: SharedMaterialManager, which
 * records a renderer's material list and counts the holds on it, AppendWholeMesh, which adds a
 * sub-mesh over the whole index range, and HairMaterialMirror, which appends copies of hair pass
 * materials. The manager's Instance and materialsInfo are static, and each test makes its own
 * fixture first and disposes it at the end. The mesh and hair tests fill an inactive object and
 * then switch it on, as the components act on being enabled.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Render;

namespace Vorn.Tests.Render;

public class SharedMaterialTests
{
    [Fact]
    public void The_last_of_two_holds_restores_the_list_recorded_at_the_first()
    {
        using EffectsFixture f = new();
        SharedMaterialManager manager = new GameObject("manager").AddComponent<SharedMaterialManager>();
        Assert.Same(manager, SharedMaterialManager.Instance);
        MeshRenderer renderer = new GameObject("Wall").AddComponent<MeshRenderer>();
        Material stone = f.Material("stone");
        Material moss = f.Material("moss");
        renderer.SharedMaterials = [stone, moss];

        // Each GetRecordSharedMaterial call is one hold. The second returns the list recorded at
        // the first and not the present "faded" one, so two effects can overlap and the wall still
        // goes back to stone and moss.
        List<Material?> recorded = manager.GetRecordSharedMaterial(renderer);
        renderer.SharedMaterials = [f.Material("faded")];
        Assert.Same(recorded, manager.GetRecordSharedMaterial(renderer));
        renderer.SharedMaterials = [f.Material("outlined"), f.Material("OutlineFill")];

        // One hold is left after this release, so it returns false and leaves the list alone; the
        // next one restores it and removes the record.
        Assert.False(manager.TryRestoreSharedMaterial(renderer));
        Assert.Equal(["outlined", "OutlineFill"], renderer.SharedMaterials.Select(m => m!.Name));
        Assert.True(manager.TryRestoreSharedMaterial(renderer));
        Assert.Equal([stone, moss], renderer.SharedMaterials);
        Assert.Empty(SharedMaterialManager.materialsInfo);
    }

    [Fact]
    public void Releasing_a_renderer_never_recorded_logs_its_name_without_a_separator()
    {
        using EffectsFixture f = new();
        SharedMaterialManager manager = new GameObject("manager").AddComponent<SharedMaterialManager>();
        MeshRenderer renderer = new GameObject("Tree").AddComponent<MeshRenderer>();
        Material leaves = f.Material("leaves");
        renderer.SharedMaterial = leaves;

        // False also stands for a renderer with no record, but then an error is logged and the
        // materials are left as they are.
        Assert.False(manager.TryRestoreSharedMaterial(renderer));

        Assert.Equal(["Cant retore sharedMaterials:Tree"], f.Errors);
        Assert.Same(leaves, renderer.SharedMaterial);
    }

    [Fact]
    public void A_second_manager_stays_unregistered_and_its_end_leaves_the_records()
    {
        using EffectsFixture f = new();
        SharedMaterialManager first = new GameObject("first").AddComponent<SharedMaterialManager>();
        // Instance keeps the first manager and the second only logs. Destroying the second must
        // not clear the static records, since the first still uses them.
        SharedMaterialManager second = new GameObject("second").AddComponent<SharedMaterialManager>();
        Assert.Equal(["this should not happen!"], f.Errors);
        Assert.Same(first, SharedMaterialManager.Instance);
        first.GetRecordSharedMaterial(new GameObject("r").AddComponent<MeshRenderer>());

        EngineObject.DestroyImmediate(second.GameObject);
        Assert.Same(first, SharedMaterialManager.Instance);
        Assert.Single(SharedMaterialManager.materialsInfo);

        // the registered one going drops every record without restoring
        EngineObject.DestroyImmediate(first.GameObject);
        Assert.Null(SharedMaterialManager.Instance);
        Assert.Empty(SharedMaterialManager.materialsInfo);
    }

    [Fact]
    public void Records_of_destroyed_renderers_are_dropped_when_the_next_record_is_made()
    {
        using EffectsFixture f = new();
        SharedMaterialManager manager = new GameObject("manager").AddComponent<SharedMaterialManager>();
        MeshRenderer gone = new GameObject("gone").AddComponent<MeshRenderer>();
        manager.GetRecordSharedMaterial(gone);
        // Destroying the renderer does not touch its record, which stays as a key until the next
        // GetRecordSharedMaterial sweeps it out.
        EngineObject.DestroyImmediate(gone.GameObject);

        manager.GetRecordSharedMaterial(new GameObject("kept").AddComponent<MeshRenderer>());

        Assert.Equal(["kept"], SharedMaterialManager.materialsInfo.Keys.Select(r => r.Name));
    }

    [Fact]
    public void A_whole_mesh_sub_mesh_is_added_while_enabled_and_the_saved_ones_return()
    {
        using EffectsFixture f = new();
        var mesh = new Mesh("body");
        mesh.SetVertices(Enumerable.Range(0, 150).Select(i => new Vector3(i, i % 3, 0)).ToArray());
        mesh.SubMeshCount = 2;
        // Both index lists stay within the 150 vertices. Their lengths, 300 and 150, add up to the
        // 450 indices that the appended sub-mesh covers from 0.
        mesh.SetTriangles(Enumerable.Range(0, 300).Select(i => i % 150).ToArray(), 0);
        mesh.SetTriangles(Enumerable.Range(0, 150).Select(i => 149 - i).ToArray(), 1);
        var go = new GameObject("dino");
        go.SetActive(false);
        go.AddComponent<SkinnedMeshRenderer>().SharedMesh = mesh;
        AppendWholeMesh appender = go.AddComponent<AppendWholeMesh>();

        go.SetActive(true);
        Assert.True(appender.append);
        Assert.Equal(3, mesh.SubMeshCount);
        Assert.Equal((0, 450, MeshTopology.Triangles), (mesh.GetSubMesh(2).IndexStart, mesh.GetSubMesh(2).IndexCount, mesh.GetSubMesh(2).Topology));
        // The saved descriptors hold the two sub-meshes from before the append, and disabling puts
        // these back.
        Assert.Equal([(0, 300), (300, 150)], appender.subMeshDescriptors.Select(d => (d.IndexStart, d.IndexCount)));

        appender.Enabled = false;
        Assert.False(appender.append);
        Assert.Equal([(0, 300), (300, 150)], mesh.SubMeshes.Select(d => (d.IndexStart, d.IndexCount)));

        // without a skinned renderer nothing happens
        var bare = new GameObject("bare").AddComponent<AppendWholeMesh>();
        Assert.False(bare.append);
    }

    [Fact]
    public void Hair_passes_are_appended_once_with_the_hair_values()
    {
        using EffectsFixture f = new();
        Material body = f.Material("body");
        Material hair = f.Material("hair", "Dino/HairShader_TransparentPass_Blend");
        // The value is set on the hair material and on none of the pass materials, so finding 0.75
        // on an appended pass shows that it was copied over.
        hair.SetFloat("_Shine", 0.75f);
        var go = new GameObject("head");
        go.SetActive(false);
        SkinnedMeshRenderer renderer = go.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMaterials = [body, hair];
        HairMaterialMirror mirror = go.AddComponent<HairMaterialMirror>();
        mirror.AllBlendPassMat = f.Material("all", "Dino/HairAll");
        mirror.BackBlendPassMat = f.Material("back", "Dino/HairBack");
        mirror.FrontBlendPassMat = f.Material("front", "Dino/HairFront");

        go.SetActive(true);
        f.Frame();

        // The passes follow the existing materials in the order all, back, front. The checks below
        // show that a pass keeps its own shader while taking the hair's values.
        Material?[] list = renderer.SharedMaterials;
        Assert.Equal(["body", "hair", "all", "back", "front"], list.Select(m => m!.Name));
        Assert.Equal("Dino/HairBack", list[3]!.Shader!.ShaderName);
        Assert.Equal(0.75f, list[4]!.GetFloat("_Shine"));
        Assert.NotSame(mirror.AllBlendPassMat, list[2]);

        Material oldCopy = list[2]!;
        // Switching off and on again must not append a second set, which would make 8 materials.
        // The old copy is destroyed and a new one takes its place.
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(5, renderer.SharedMaterialCount);
        Assert.True(oldCopy.IsDestroyed);

        // No material here uses the hair shader, so nothing is appended even though a pass
        // material is given.
        var plain = new GameObject("plain");
        plain.SetActive(false);
        plain.AddComponent<SkinnedMeshRenderer>().SharedMaterials = [body];
        plain.AddComponent<HairMaterialMirror>().AllBlendPassMat = f.Material("all");
        plain.SetActive(true);
        Assert.Equal([body], plain.GetComponent<SkinnedMeshRenderer>()!.SharedMaterials);
    }
}
