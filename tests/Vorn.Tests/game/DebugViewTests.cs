/*
 * Checks what RpgPveAgentData records about an agent and the debug lines it draws from that. Its
 * Add methods fill lists only while deepAnalyze is on, and a frame of the ScriptFixture turns the
 * lists and the UpdateInfo values into coloured lines. Those lines last for one frame, so the
 * drawing test sets the data, runs a frame and only then counts lines by colour.
 */
using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Game;
using Vorn.Tests.Script;

namespace Vorn.Tests.Game;

public class DebugViewTests
{
    private static IReadOnlyList<DebugLine> Lines(ScriptFixture f, Color color) =>
        f.Engine.Rendering.DebugLines.Lines.Where(l => l.Color == color).ToList();

    [Fact]
    public void Recording_needs_deep_analysis_and_the_history_drops_its_first_49_at_a_hundred()
    {
        using ScriptFixture f = new();
        RpgPveAgentData data = new GameObject("raptor").AddComponent<RpgPveAgentData>();
        data.AddHistory(1f, 2f);
        data.AddBackendHistory(1f, 2f);
        data.AddNextFrame(1f, 2f);
        data.AddCorrect(1f, 2f);
        data.SetCorrectValue(1f, 2f);
        Assert.Equal((0, 0, 0, 0, Vector3.Zero), (data.history.Count, data.backendHistory.Count, data.nextFrame.Count, data.correctList.Count, data.correctValue));

        // The hundredth entry triggers the cut: entries 0 to 48 go and 51 stay, so the first one
        // left is 49. The second argument ends up in Z, with Y at 0.
        data.deepAnalyze = true;
        for (int i = 0; i < 100; i++)
        {
            data.AddHistory(i, -i);
            data.AddNextFrame(i, 0f);
        }

        Assert.Equal(51, data.history.Count);
        Assert.Equal(new Vector3(49f, 0f, -49f), data.history[0]);
        Assert.Equal(51, data.nextFrame.Count);
        data.SetCorrectValue(3f, 4f);
        data.AddCorrect(3f, 4f);
        // Clearing, unlike recording, must work with the switch off, or old points would stay
        // behind; it also sets correctValue back to zero.
        data.deepAnalyze = false;
        data.ClearCorrect();
        data.ClearNextFrame();
        Assert.Equal((0, 0, Vector3.Zero), (data.correctList.Count, data.nextFrame.Count, data.correctValue));
    }

    [Fact]
    public void Each_frame_draws_the_paths_arrows_and_footprint_for_that_frame_only()
    {
        using ScriptFixture f = new();
        var go = new GameObject("raptor");
        go.Transform.Position = new Vector3(10f, 3f, 20f);
        RpgPveAgentData data = go.AddComponent<RpgPveAgentData>();
        Assert.Equal(["lb", "rt", "lt", "rb"], Enumerable.Range(0, 4).Select(i => go.Transform.GetChild(i).Name));
        // The arguments form two pairs, and in each the second becomes X and the first, negated,
        // becomes Z: 1 and 2 give (2, 0, -1).
        data.SetBodyPoint(1f, 2f, 3f, 4f);
        Assert.Equal(new Vector3(2f, 0f, -1f), data.lbGo!.Transform.LocalPosition);
        Assert.Equal(new Vector3(4f, 0f, -3f), data.rtGo!.Transform.LocalPosition);
        data.deepAnalyze = true;
        data.AddHistory(0f, 0f);
        data.AddHistory(1f, 0f);
        data.AddHistory(1f, 1f);
        data.AddBackendHistory(0f, 0f);
        // Values arrive as text, in radians. Angle 0 points along X and a quarter turn along Z;
        // the arrows are 5 long and start at the agent's position with its height set to 0.
        data.UpdateInfo("direction", "0");
        data.UpdateInfo("moveDirection", "1.5707964");

        f.Frame(0.1);

        // Three points make two segments.
        Assert.Equal(2, Lines(f, Color.Blue).Count);
        DebugLine facing = Assert.Single(Lines(f, Color.Yellow));
        Assert.Equal((new Vector3(10f, 0f, 20f), new Vector3(15f, 0f, 20f)), (facing.Start, facing.End));
        DebugLine moving = Assert.Single(Lines(f, Color.White));
        Assert.Equal(25f, moving.End.Z, 1e-4f);
        // the footprint: four sides in green, the backend history of one point draws none
        Assert.Equal(4, Lines(f, Color.Green).Count);

        // In this mode the footprint is red instead of green. The text "north" cannot be parsed,
        // so the yellow arrow is left out.
        data.predictMode = 2;
        data.UpdateInfo("direction", "north");
        f.Frame(0.1);
        Assert.Equal(4, Lines(f, Color.Red).Count);
        Assert.Empty(Lines(f, Color.Yellow));
        Assert.Empty(Lines(f, Color.Green));
        Assert.Single(f.Core.Log.Entries, e => e.Text.Contains("\"direction\" is not a number: north", StringComparison.Ordinal));
        // The bad value is still there in the next frame, but must not be logged again, or it
        // would fill the log at frame rate.
        f.Frame(0.1);
        Assert.Single(f.Core.Log.Entries, e => e.Text.Contains("is not a number", StringComparison.Ordinal));

        data.ClearDinosaurInfo();
        EngineObjectDestroy(go);
        f.Frame(0.1);
        f.Frame(0.1);
        Assert.Empty(f.Engine.Rendering.DebugLines.Lines);
    }

    private static void EngineObjectDestroy(GameObject go) => Vorn.Engine.EngineObject.Destroy(go);
}
