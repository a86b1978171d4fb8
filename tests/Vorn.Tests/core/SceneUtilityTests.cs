/*
 * Checks VORNUtils from two sides: direct C# calls, and Lua run by a ScriptFixture. Where a script
 * takes part, values go in through SetGlobal or come back through Global, and pcall turns an error
 * into a false that the test can read. Facts that build game objects open the fixture as well,
 * even if they run no script, while the interpolation and tracing cases are plain arithmetic and
 * need none. Expected values are worked out by hand, so a change in winding, pivot or search order
 * shows up as a failed comparison.
 */
using System.Numerics;
using Vorn.Core;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;
using Vorn.Tests.Script;
using Vorn.UI;

namespace Vorn.Tests.Core;

/// <summary>The utilities' scene, mesh and widget members against the worked cases.</summary>
public class SceneUtilityTests
{
    [Fact]
    public void Planes_are_built_from_their_size_pivot_and_rectangle()
    {
        using ScriptFixture f = new();
        // With pivot 0 the plane is centred: width 2 gives x from -1 to 1 and length 4 gives z
        // from -2 to 2, with y at 0.
        var plane = VORNUtils.CreatePlane(2, 4, 0, 0, new Rect(0, 0, 1, 1), Color.White);
        Assert.Equal("Mesh", plane.Name);
        Assert.Equal([new(-1, 0, -2), new(-1, 0, 2), new(1, 0, 2), new(1, 0, -2)], plane.Vertices);
        // The texture corners run in the same order as the vertices, so both lists must change
        // together.
        Assert.Equal([new(0, 0), new(0, 1), new(1, 1), new(1, 0)], plane.Uv!);
        // The two triangles share the diagonal from vertex 0 to vertex 2.
        Assert.Equal([0, 1, 2, 0, 2, 3], plane.GetTriangles(0));
        // The pivot is a fraction of the size and is subtracted: 0.5 of 2 moves x by -1 to the
        // range -2 to 0, and 0.5 of 4 moves z by -2 to the range -4 to 0.
        var shifted = VORNUtils.CreatePlane(2, 4, 0.5f, 0.5f, new Rect(0, 0, 1, 1), Color.White);
        Assert.Equal([new(-2, 0, -4), new(-2, 0, 0), new(0, 0, 0), new(0, 0, -4)], shifted.Vertices);

        // Scripts pass the rectangle and the colour as Vector4 values. The second call leaves out
        // the other arguments and must raise an error, which pcall reports as false.
        f.Run("local m = VORNUtils.CreatePlane(2, 4, 0, 0, Vector4.New(0, 0, 1, 1), Vector4.one); n = m.vertexCount; bad = pcall(VORNUtils.CreatePlane, 2, 4)");
        Assert.Equal(4, f.Global<long>("n"));
        Assert.False(f.Global<bool>("bad"));
    }

    [Fact]
    public void Scripts_fill_mesh_arrays_in_place_and_hand_them_to_the_mesh_in_one_call()
    {
        using ScriptFixture f = new();
        var mesh = new Vorn.Engine.Assets.Mesh();
        f.State.SetGlobal("mesh", mesh);
        f.State.SetGlobal("uv", new Vector2[4]);
        f.State.SetGlobal("colors", new Color[4]);
        f.State.SetGlobal("tris", new[] { 0, 1, 2 });
        // The indices are zero-based, as in C#, so 4 is one past the end of the four-element uv
        // array. Vertex 3 isn't written and keeps the plane's own corner.
        f.Run("""
            local verts = VORNUtils.CreatePlane(1, 1, 0, 0, Vector4.New(0, 0, 1, 1), Vector4.one).vertices
            VORNUtils.SetArrayVector3Value(verts, 0, 0, 0, 0)
            VORNUtils.SetArrayVector3Value(verts, 1, 0, 0, 1)
            VORNUtils.SetArrayVector3Value(verts, 2, 1, 0, 0)
            VORNUtils.SetArrayVector2Value(uv, 2, 1, 0.5)
            for i = 0, 3 do VORNUtils.SetArrayColorValue(colors, i, 1, 0, 0, 1) end
            outside = pcall(VORNUtils.SetArrayVector2Value, uv, 4, 9, 9)
            VORNUtils.SetMeshDatas(mesh, verts, uv, colors, tris)
            count = mesh.vertexCount
            colorList = VORNUtils.CreateColorList(16) ~= nil
            vectorList = VORNUtils.CreateVector2List(0) ~= nil
            hugeList = pcall(VORNUtils.CreateColorList, -1)
            """);

        Assert.Equal(4, f.Global<long>("count")); // the plane's four vertices, the first three rewritten
        // Only three are compared, because the fourth is still the corner of the 1 by 1 plane at
        // (0.5, 0, -0.5).
        Assert.Equal([new(0, 0, 0), new(0, 0, 1), new(1, 0, 0)], mesh.Vertices.Take(3));
        Assert.Equal(new Vector2(1f, 0.5f), mesh.Uv![2]);
        Assert.All(mesh.Colors!, c => Assert.Equal(new Color(1, 0, 0, 1), c));
        Assert.Equal([0, 1, 2], mesh.GetTriangles(0));
        // The script hands over no normals, yet the mesh must have them after the call.
        Assert.NotNull(mesh.Normals);
        Assert.False(f.Global<bool>("outside"));
        Assert.True(f.Global<bool>("colorList"));
        Assert.True(f.Global<bool>("vectorList"));
        // A negative capacity is refused, while the capacity 0 used for the vector list is
        // accepted.
        Assert.False(f.Global<bool>("hugeList"));
    }

    /// <summary>
    /// The value d is mapped from the range d1 to d2 onto a1 to a2: 15 on 0 to 10 gives 150, or 100
    /// when limited. The source range may run backwards, so with 10 to 0 the value 15 lies before
    /// the start and is held at a1, which is 7. When d1 equals d2 there is no slope to divide by,
    /// and the result is a1 with or without the limit.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, 100f, 15f, true, 100f)]
    [InlineData(0f, 10f, 0f, 100f, 15f, false, 150f)]
    [InlineData(0f, 10f, 0f, 100f, -5f, true, 0f)]
    [InlineData(10f, 0f, 7f, 100f, 15f, true, 7f)]
    [InlineData(10f, 0f, 7f, 100f, -1f, true, 100f)]
    [InlineData(5f, 5f, 7f, 100f, 5f, true, 7f)]
    [InlineData(5f, 5f, 7f, 100f, 9f, false, 7f)]
    public void Linear_interpolation_with_and_without_limit(float d1, float d2, float a1, float a2, float d, bool limit, float expected) =>
        Assert.Equal(expected, VORNUtils.LinearInterpokation(d1, d2, a1, a2, d, limit), 4);

    [Fact]
    public void Tracing_meets_the_ground_plane()
    {
        // The direction comes first and the start point second: from height 2, falling 1 per step,
        // it takes 2 steps, so x goes from 1 to 3 and z stays 3.
        Assert.Equal(new Vector3(3, 0, 3), VORNUtils.Tracing(new Vector3(1, -1, 0), new Vector3(1, 2, 3)));
        // A level direction never reaches the plane, and the answer is then the zero vector.
        Assert.Equal(Vector3.Zero, VORNUtils.Tracing(new Vector3(1, 0, 0), new Vector3(1, 2, 3)));
    }

    [Fact]
    public void Children_are_found_by_name_path_and_depth_first()
    {
        using ScriptFixture f = new();
        var root = new GameObject("root");
        var first = new GameObject("first");
        first.Transform.SetParent(root.Transform);
        var deep = new GameObject("mid");
        deep.Transform.SetParent(first.Transform);
        var handInFirst = new GameObject("Hand");
        handInFirst.Transform.SetParent(deep.Transform);
        var second = new GameObject("second");
        second.Transform.SetParent(root.Transform);
        var handInSecond = new GameObject("Hand");
        handInSecond.Transform.SetParent(second.Transform);

        // The search goes down the whole first branch before it looks at the second. A search
        // level by level would return the other Hand, which is one level nearer to the root.
        Assert.Same(handInFirst.Transform, VORNUtils.FindDeepChild(root.Transform, "Hand"));
        // A name with a slash is followed as a path, which reaches the Hand that the plain name
        // doesn't give.
        Assert.Same(handInSecond.Transform, VORNUtils.FindDeepChild(root.Transform, "second/Hand"));
        Assert.Null(VORNUtils.FindDeepChild(root.Transform, "Foot"));
        Assert.Same(second, VORNUtils.FindChild(root, "second"));
        // FindChild looks at direct children only, and mid is a grandchild of root.
        Assert.Null(VORNUtils.FindChild(root, "mid"));

        var child = new GameObject("child");
        child.Transform.LocalScale = new Vector3(3, 3, 3);
        // The root is moved before the child is attached, so that keeping the world position and
        // keeping the local position give different results.
        root.Transform.Position = new Vector3(5, 0, 0);
        VORNUtils.SetTransformParent(child, root);
        Assert.Same(root.Transform, child.Transform.Parent);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
        // The child stays at the world origin, which is -5 as seen from a parent at 5, while its
        // scale of 3 is reset to 1.
        Assert.Equal(new Vector3(-5, 0, 0), child.Transform.LocalPosition);
        // A character outside ASCII becomes a single question mark, so the result has one byte for
        // each of these three characters.
        Assert.Equal([(byte)'a', (byte)'?', (byte)'b'], VORNUtils.Str2Byte("a\u00e9b"));
        Assert.Throws<ArgumentOutOfRangeException>(() => VORNUtils.CreateColorList(int.MaxValue));
    }

    [Fact]
    public void Object_paths_stop_at_window_layers_roots_and_ten_ancestors()
    {
        using ScriptFixture f = new();
        // Builds one branch in which each object is the child of the one before, and returns the
        // deepest. The first has no parent.
        GameObject Chain(params string[] names)
        {
            GameObject? parent = null;
            GameObject last = null!;
            foreach (string name in names)
            {
                last = new GameObject(name);
                last.Transform.SetParent(parent?.Transform);
                parent = last;
            }

            return last;
        }

        GameObject button = Chain("WindowLayer_Top", "Panel", "Grid", "Button");
        // The path runs from the object upwards and ends before the window layer, which isn't part
        // of it.
        Assert.Equal("Button/Grid/Panel", VORNUtils.GetFullPath(button));
        // This path runs the other way, from below the named ancestor down to the object.
        Assert.Equal("Grid/Button", VORNUtils.GetChildPath(button, "Panel"));
        // The chain has 13 objects, but a path holds the object itself and at most ten ancestors,
        // so 11 names.
        GameObject deep = Chain([.. Enumerable.Range(0, 12).Select(i => "n" + i), "leaf"]);
        Assert.Equal(11, VORNUtils.GetFullPath(deep).Split('/').Length);
        // No ancestor is called none, so only the limit ends the walk.
        Assert.Equal(11, VORNUtils.GetChildPath(deep, "none").Split('/').Length);
        Assert.Equal("", VORNUtils.GetFullPath(null));
        Assert.Equal("", VORNUtils.GetChildPath(null, "x"));
    }

    /// <summary>
    /// The parts between the bars are added, not combined as bits: 2 and 3 give 5, where a bitwise
    /// or would give 3. Parts that aren't numbers count as nothing, and negative ones are
    /// subtracted.
    /// </summary>
    [Theory]
    [InlineData("2|3", 5)]
    [InlineData("2|x|3", 5)]
    [InlineData("", 0)]
    [InlineData("x", 0)]
    [InlineData("-1|4", 3)]
    public void Arabic_modes_are_summed(string types, int expected)
    {
        using ScriptFixture f = new();
        UILabel label = new GameObject("label").AddComponent<UILabel>();
        VORNUtils.SetUILabelArabic(label, types);
        Assert.Equal(expected, (int)label.arabicType);
    }

    [Fact]
    public void The_button_analytics_switch_is_off_until_the_scripts_set_it_and_stays_quiet_without_a_script_host()
    {
        using ScriptFixture f = new();
        Assert.False(VORNUtils.FilterButtonBD);
        // The old value is read before the new one is written, so one run checks both directions
        // of the binding.
        f.Run("was = VORNUtils.FilterButtonBD; VORNUtils.FilterButtonBD = true");
        Assert.False(f.Global<bool>("was"));
        Assert.True(VORNUtils.FilterButtonBD);
        // no script host in this run: nothing to call, nothing thrown
        VORNUtils.BigDataRecord(new GameObject("Button"), 2);
        VORNUtils.BigDataRecord(null, 2);
    }

    [Fact]
    public void Picture_hand_overs_reach_the_image_helper_and_its_refusals_reach_the_scripts()
    {
        using ScriptFixture f = new();
        // OpenFileWin is called outside pcall, so an error from it would end the script instead of
        // being caught there.
        f.Run("up = pcall(VORNUtils.PutImageInPrsistent, '/no/such/picture.png'); down, err = pcall(VORNUtils.DownloadPCFile, 'Pictures/a.png', '../escape'); VORNUtils.OpenFileWin()");
        Assert.False(f.Global<bool>("up"));
        Assert.False(f.Global<bool>("down"));
        // The second result of pcall carries the message, so the script learns the reason for the
        // refusal and not just that there was one.
        Assert.Contains("plain file name", f.Global<string>("err"), StringComparison.Ordinal);
    }
}
