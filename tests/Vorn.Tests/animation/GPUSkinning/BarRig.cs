/*
 * Builds one small skinned bar as JSON and turns it into the baked forms the tests use. Json lays
 * out the mesh, bones, detail levels and clips, with Key and Clip forming the clip entries. Baked
 * and Bytes both bake that JSON and write it in the binary format; Bytes stops there, while Baked
 * reads the bytes back, so its callers test what survives the file. Tests rely on exact numbers
 * from here, such as 10 vertices and the clip order, so a change shifts their expected values.
 */
using System.Text.Json.Nodes;
using Vorn.Animation.GPUSkinning;
using Vorn.Build;

namespace Vorn.Tests.Animation.GPUSkinning;

/// <summary>
/// A two-bone bar, two units tall (the tip bone at one unit, bending the upper half), with clips:
/// "bend" loops the tip 0° to 90° about z over 1 s, "once" is a 1 s clip played once, "walk" loops 1 s
/// moving the root one unit forward with root motion and events at frames 0 and 15.
/// </summary>
internal static class BarRig
{
    public static JsonNode Json(string guid = "bar")
    {
        var vertices = new JsonArray();
        var normals = new JsonArray();
        var uv = new JsonArray();
        var bones = new JsonArray();
        var weights = new JsonArray();
        var triangles = new JsonArray();
        for (int row = 0; row <= 4; row++)
        {
            float y = row * 0.5f;
            // The tip's weight is 0 up to y 0.5, 0.5 at the joint at y 1 and 1 from y 1.5, which
            // spreads the bend over the middle rows. The root takes the rest, so the weights sum
            // to 1.
            float tip = Math.Clamp((y - 0.5f) / 1f, 0f, 1f);
            foreach (float x in new[] { -0.1f, 0.1f })
            {
                vertices.Add(x);
                vertices.Add(y);
                vertices.Add(0f);
                normals.Add(0f);
                normals.Add(0f);
                normals.Add(-1f);
                uv.Add(x + 0.5f);
                uv.Add(y / 2f);
                // Each vertex has four bone slots; the last two name bone 0 but carry weight 0, so
                // they add nothing.
                foreach (int b in new[] { 0, 1, 0, 0 })
                {
                    bones.Add(b);
                }

                foreach (float w in new[] { 1f - tip, tip, 0f, 0f })
                {
                    weights.Add(w);
                }
            }

            // Five rows make four quads, so the last row starts none. Row 1 has a = 2 and gives
            // triangles 2, 4, 3 and 3, 4, 5.
            if (row < 4)
            {
                int a = row * 2;
                foreach (int i in new[] { a, a + 2, a + 1, a + 1, a + 2, a + 3 })
                {
                    triangles.Add(i);
                }
            }
        }

        // A JsonNode can have just one parent, so this node goes in once and the two detail levels
        // take deep clones.
        JsonNode mesh = new JsonObject { ["vertices"] = vertices, ["normals"] = normals, ["uv"] = uv, ["bones"] = bones, ["weights"] = weights, ["triangles"] = triangles };
        return new JsonObject
        {
            ["guid"] = guid,
            ["sphereRadius"] = 1.5f,
            ["lodDistances"] = new JsonArray(10f, 20f),
            ["bones"] = new JsonArray(
                new JsonObject { ["name"] = "root", ["parent"] = -1, ["position"] = new JsonArray(0f, 0f, 0f) },
                new JsonObject { ["name"] = "tip", ["parent"] = 0, ["position"] = new JsonArray(0f, 1f, 0f), ["exposed"] = true }),
            ["mesh"] = mesh,
            ["lods"] = new JsonArray(mesh.DeepClone(), mesh.DeepClone()),
            ["clips"] = new JsonArray(
                Clip("bend", "loop", false, [], Key(0f, 0f), Key(1f, 90f)),
                Clip("once", "once", false, [], Key(0f, 0f), Key(1f, 45f)),
                Clip("walk", "loop", true, [(0, 10), (15, 11)],
                    new JsonObject { ["time"] = 0f, ["root"] = new JsonArray(0f, 0f, 0f) },
                    new JsonObject { ["time"] = 1f, ["root"] = new JsonArray(0f, 0f, 1f) })),
        };
    }

    public static GPUSkinningBaked Baked(string guid = "bar")
    {
        (GPUSkinningAnimation anim, Vorn.Engine.Assets.Mesh mesh) = GpuSkinningBaker.Bake(Json(guid), guid);
        byte[] bytes = GPUSkinningFormat.Write(anim, mesh);
        // A failed read throws with the reader's reason, so a broken rig shows up here and not as
        // a null in a test.
        return GPUSkinningFormat.TryRead(bytes, guid, out string? error) ?? throw new InvalidOperationException(error);
    }

    public static byte[] Bytes(string guid = "bar")
    {
        (GPUSkinningAnimation anim, Vorn.Engine.Assets.Mesh mesh) = GpuSkinningBaker.Bake(Json(guid), guid);
        return GPUSkinningFormat.Write(anim, mesh);
    }

    private static JsonObject Key(float time, float tipDegrees) => new()
    {
        ["time"] = time,
        ["rotations"] = new JsonObject { ["tip"] = new JsonArray(0f, 0f, tipDegrees) },
    };

    private static JsonObject Clip(string name, string wrap, bool rootMotion, (int Frame, int Id)[] events, params JsonObject[] keys)
    {
        var e = new JsonArray();
        foreach ((int frame, int id) in events)
        {
            e.Add(new JsonObject { ["frame"] = frame, ["id"] = id });
        }

        return new JsonObject { ["name"] = name, ["fps"] = 30, ["length"] = 1f, ["wrap"] = wrap, ["rootMotion"] = rootMotion, ["events"] = e, ["keys"] = new JsonArray(keys) };
    }
}
