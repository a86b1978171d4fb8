using System.Numerics;
using System.Text.Json.Nodes;
using Vorn.Build;
using Vorn.Engine.Assets;
using Vorn.Engine.Package;

namespace Vorn.Tools.Tests.Build;

public class ObjImporterTests
{
    private static Mesh Import(string obj)
    {
        using var tmp = new TempDir();
        return Load(ObjImporter.Import(tmp.Write("m.obj", obj)), tmp);
    }

    /// <summary>The mesh record as the client reads it: stored in a bundle and loaded back.</summary>
    private static Mesh Load(JsonObject record, TempDir tmp)
    {
        var writer = new BundleWriter("models.bytes");
        writer.AddAsset("m", "Models/m", writer.AddObject(AssetKind.Mesh, "m", record));
        string path = tmp.Write("models.bytes", "");
        File.WriteAllBytes(path, writer.Build());
        using var reader = new PackageReader();
        var log = new List<string>();
        Mesh mesh = new AssetBundleRegistry(reader, log.Add).LoadFromFile(path)!.LoadAsset<Mesh>("m")!;
        Assert.Empty(log);
        return mesh;
    }

    [Fact]
    public void A_model_becomes_a_left_handed_mesh_with_a_sub_mesh_per_material()
    {
        // a quad facing +z in OBJ (counter-clockwise seen from +z), then a triangle of another material
        Mesh mesh = Import("""
            v -1 -1 0
            v 1 -1 0
            v 1 1 0
            v -1 1 0
            vt 0 0
            vt 1 0
            vt 1 1
            vt 0 1
            vn 0 0 1
            usemtl skin
            f 1/1/1 2/2/1 3/3/1 4/4/1
            usemtl eye
            f -4/1/1 -2/3/1 -1/4/1
            """);

        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal((0, 6), (mesh.GetSubMesh(0).IndexStart, mesh.GetSubMesh(0).IndexCount));
        Assert.Equal(3, mesh.GetSubMesh(1).IndexCount);
        // the face points at -z now, and its winding turned with it: clockwise seen from there
        Assert.All(mesh.Normals!, n => Assert.Equal(-Vector3.UnitZ, n));
        int[] t = mesh.GetTriangles(0);
        Vector3 a = mesh.Vertices[t[0]], b = mesh.Vertices[t[1]], c = mesh.Vertices[t[2]];
        Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), -Vector3.UnitZ) > 0f);
        Assert.Equal(new Vector2(1, 1), mesh.Uv![t[1]]);
        // shared corners are one vertex: four for the quad, the triangle reuses three of them
        Assert.Equal(4, mesh.VertexCount);
    }

    [Fact]
    public void The_repository_dinosaur_faces_outwards_everywhere()
    {
        using var tmp = new TempDir();
        Mesh mesh = Load(ObjImporter.Import(Path.Combine(RepoContent.Folder(), "res", "Models", "dino.obj")), tmp);

        Assert.Equal(2, mesh.SubMeshCount);
        int outward = 0, total = 0;
        int[] t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = mesh.Vertices[t[i]], b = mesh.Vertices[t[i + 1]], c = mesh.Vertices[t[i + 2]];
            Vector3 face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f)
                continue;
            total++;
            outward += Vector3.Dot(face, mesh.Normals![t[i]] + mesh.Normals[t[i + 1]] + mesh.Normals[t[i + 2]]) > 0f ? 1 : 0;
        }

        Assert.True(total > 400);
        Assert.Equal(total, outward);
    }
}
