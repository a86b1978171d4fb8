/*
 * Changes valid navigation mesh and timeline data at random and checks that the readers either
 * accept the result or fail with their own format error. Each round copies or mutates the
 * original, runs the reader inside WorkBound.Run and counts whether the data was refused or
 * accepted. Meshes that are accepted are also used for path finding, because a bad number may do
 * harm only there. Both loops fail if one of the two outcomes never came up.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Vorn.Engine.Assets;
using Vorn.Engine.Navigation;
using Vorn.Engine.Timeline;
using Vorn.TestSupport;

namespace Vorn.Engine.Tests.Assets;

/// <summary>
/// Seeded mutations of a navigation mesh blob and of a timeline, beside the bundle's (<see cref="ReaderFuzzTests"/>):
/// each reader gives its failure result or what it read, under a bound on time and allocation.
/// </summary>
public class FormatFuzzTests
{
    /// <summary>
    /// The fixed seed makes every run the same. A round depends on the numbers drawn before it, so
    /// to repeat a failing round the loop has to start from 0 with this seed.
    /// </summary>
    private const int Seed = 1977;
    private const int Rounds = 300;

    [Fact]
    public void Mutated_navigation_meshes_are_refused_or_give_finite_paths()
    {
        var random = new Random(Seed);
        // A flat strip, 2 by 1, of six corners and four triangles, with a link between its two
        // halves.
        byte[] original = NavMeshFormat.Write(0,
            [Vector3.Zero, Vector3.UnitX, new Vector3(2f, 0f, 0f), Vector3.UnitZ, new Vector3(1f, 0f, 1f), new Vector3(2f, 0f, 1f)],
            [0, 3, 4, 0, 4, 1, 1, 4, 5, 1, 5, 2], [0, 0, 0, 0],
            [new NavMeshLink(new Vector3(0.5f, 0f, 0.5f), new Vector3(1.5f, 0f, 0.5f), true, 0)]);
        // Besides NaN and infinity there are finite values, such as 6.8e37, whose squares overflow
        // a float. Even 0.5 is hostile in an index field, where its bits read as 1056964608.
        float[] floats = [float.NaN, float.PositiveInfinity, 6.8e37f, -3e38f, NavMeshFormat.MaxCoordinate * 2, 0.5f, -1f];
        Vector3[] targets = [new(1.9f, 0f, 0.5f), new(0.1f, 0f, 0.9f), new(1.5f, 0f, 0.2f)];
        // Slot 0 counts refused inputs and slot 1 accepted ones.
        var counts = new int[2];
        for (int round = 0; round < Rounds; round++)
        {
            byte[] blob = (byte[])original.Clone();
            if (round % 2 == 0)
            {
                // a float or index field (4-byte aligned from the header's end) set to a hostile value
                int at = 22 + (4 * random.Next((blob.Length - 22) / 4));
                // Four bytes always fit here: with a blob of 34 bytes the draw is 0 to 2, so the
                // write starts at 30 at the latest.
                BinaryPrimitives.WriteSingleLittleEndian(blob.AsSpan(at), floats[random.Next(floats.Length)]);
            }
            else
            {
                blob = ReaderFuzzTests.MutateBytes(random, blob);
            }

            // The loop variable is shared by all rounds, so the lambda captures a copy that keeps
            // this round's number.
            int r = round;
            bool read = WorkBound.Run(() =>
            {
                NavMeshData mesh;
                try
                {
                    // Only FormatException counts as a refusal. Any other exception leaves the
                    // lambda and fails the test.
                    mesh = NavMeshFormat.Read("m", blob);
                }
                catch (FormatException)
                {
                    return false;
                }

                using var test = new TestEngine();
                test.Engine.Navigation.AddNavMeshData(mesh);
                var path = new NavMeshPath();
                foreach (Vector3 to in targets)
                {
                    // Finding no path is a fair answer for a mutated mesh; only the corners of a
                    // path that was found are checked.
                    if (test.Engine.Navigation.CalculatePath(new Vector3(0.2f, 0f, 0.5f), to, NavMesh.AllAreas, path))
                    {
                        // One NaN or infinite component makes the whole sum non-finite, so a
                        // single test covers all three.
                        Assert.All(path.Corners, c => Assert.True(float.IsFinite(c.X + c.Y + c.Z), $"round {r}: corner {c}"));
                    }
                }

                return true;
            }, $"navigation round {round} (seed {Seed})");
            counts[read ? 1 : 0]++;
        }

        // If every mutation were refused, the path finding would never have run and the test would
        // prove little; if none were, the refusals would be untested.
        Assert.True(counts[0] > 0 && counts[1] > 0, "the cases reached only one outcome");
    }

    [Fact]
    public void Mutated_timelines_pass_the_check_or_fail_it_with_the_format_error()
    {
        var random = new Random(Seed);
        byte[] original = Encoding.UTF8.GetBytes(
            "{\"duration\": 4, \"tracks\": [{\"name\": \"Shows\", \"muted\": false, \"clips\": ["
            + "{\"name\": \"egg\", \"start\": 0.5, \"duration\": 2, \"asset\": {\"type\": \"ControlPlayableAsset\", \"fields\": {\"sourceGameObject\": {\"exposedName\": \"Egg\"}}}},"
            + "{\"name\": \"hatch\", \"start\": 2.5, \"duration\": 1, \"asset\": {\"type\": \"Caption\", \"fields\": {\"text\": \"hatch\"}}}]}]}");
        var counts = new int[2];
        for (int round = 0; round < Rounds; round++)
        {
            byte[] text = ReaderFuzzTests.MutateText(random, original);
            bool passed = WorkBound.Run(() =>
            {
                JsonDocument doc;
                try
                {
                    doc = JsonDocument.Parse(text);
                }
                catch (JsonException)
                {
                    // Text that is no longer JSON counts as refused, so the check below sees only
                    // documents that parse.
                    return false;
                }

                using (doc)
                {
                    try
                    {
                        TimelineFormat.Check("t", doc.RootElement);
                        return true;
                    }
                    catch (BundleFormatException)
                    {
                        return false;
                    }
                }
            }, $"timeline round {round} (seed {Seed})");
            counts[passed ? 1 : 0]++;
        }

        Assert.True(counts[0] > 0 && counts[1] > 0, "the cases reached only one outcome");
    }

    /// <summary>A member name with a lone surrogate escape: the reader threw <see cref="InvalidOperationException"/> from the check.</summary>
    [Theory]
    [InlineData("{\"tracks\": [{\"\\ud800\": 1, \"clips\": []}]}", "a member name is not valid text")]
    [InlineData("{\"tracks\": [{\"name\": \"\\udfff\"}]}", "a string is not valid text")]
    public void A_timeline_with_text_that_cannot_be_read_fails_the_check_with_the_format_error(string json, string message)
    {
        // Parsing accepts a lone surrogate escape, as the text is decoded only when it is read.
        // The error must therefore come from the check, and parsing stays outside Assert.Throws.
        using var doc = JsonDocument.Parse(json);
        var e = Assert.Throws<BundleFormatException>(() => TimelineFormat.Check("t", doc.RootElement));
        Assert.Equal("timeline t: " + message, e.Message);
    }
}
