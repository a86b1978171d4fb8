/*
 * Follows debug lines from being added, through being drawn, to expiring. Render draws without
 * ageing the lines, while Frame moves time on and drops those whose duration has run out, so the
 * order of these calls matters.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Logging;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Tests.Rendering;

public class DebugLinesTests
{
    [Fact]
    public void Lines_last_their_frame_or_their_duration_and_cameras_draw_them_only_while_visible()
    {
        using RenderFixture f = new();
        Camera camera = f.MakeCamera(new Vector3(0, 3, -10), Vector3.Zero);
        DebugLines lines = f.World.DebugLines;
        // The static Debug calls name no world; inside this scope they reach the fixture's, as the
        // count below confirms.
        using (f.Engine.Enter())
        {
            Debug.DrawLine(Vector3.Zero, Vector3.UnitX, Color.Red);
            Debug.DrawRay(Vector3.Zero, Vector3.UnitY * 2f, Color.Green, 0.05f);
        }

        lines.AddArrow(Vector3.Zero, new Vector3(0f, 0f, 5f), Color.Blue);
        lines.AddRectangle(Vector3.Zero, Vector3.UnitX, Vector3.One, Vector3.UnitZ, Color.White);
        lines.Add(new Vector3(float.NaN, 0f, 0f), Vector3.One, Color.White);
        // Line and ray make 2, the arrow 3, the rectangle 4; the line with a NaN end is not
        // stored.
        Assert.Equal(2 + 3 + 4, lines.Lines.Count);

        int count = -1;
        // Starting from -1, a count of 0 proves that the camera did render, with an empty list.
        f.World.EndCameraRendering += (_, c) => count = c.DrawList.Count;
        f.Render();
        Assert.Equal(0, count);
        lines.Visible = true;
        f.Render();
        Assert.Equal(1, count);
        Mesh mesh = camera.DrawList[0].Mesh;
        Assert.Equal(MeshTopology.Lines, mesh.GetSubMesh(0).Topology);
        // Nine lines with two ends each, all in one draw.
        Assert.Equal(18, mesh.VertexCount);

        f.Frame();
        // Only the ray, given 0.05, outlives the first frame.
        Assert.Single(lines.Lines);
        Assert.Equal(new Vector3(0f, 2f, 0f), lines.Lines[0].End);
        for (int i = 0; i < 4; i++)
        {
            f.Frame();
        }

        Assert.Empty(lines.Lines);
        lines.Visible = false;
        f.Render();
        Assert.Equal(0, count);
    }
}
