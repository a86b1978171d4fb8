/*
 * Runs HerdScenario in a child process and judges the herd by its printed counts and by its
 * picture. The process has to exit cleanly, without "Error" in its output, before two regular
 * expressions pull the visible, far and draw counts from the text. The screenshot is compared
 * last, inside the try block, because the finally block deletes the folder that holds it.
 */
using System.Text.RegularExpressions;
using Vorn.TestSupport;
using Xunit;

namespace Vorn.Tests.Animation.GPUSkinning;

[Collection(GPUSkinningCollection.Name)]
public sealed partial class HerdPictureTests
{
    [DisplayFact]
    public void The_herd_walks_round_the_camera_culled_behind_it_and_simpler_far_away()
    {
        string folder = Directory.CreateTempSubdirectory("vorn-herd-").FullName;
        try
        {
            string shot = Path.Combine(folder, "herd.png");
            (int code, string output) = DotnetProcess.Run(ScenarioEntry.Assembly, folder, null, HerdScenario.Name, shot);
            Assert.True(code == 0, $"exit {code}: {output}");
            Assert.DoesNotContain("Error", output, StringComparison.Ordinal);
            Assert.Contains("screenshot True", output, StringComparison.Ordinal);
            Match counts = Counts().Match(output);
            Assert.True(counts.Success, output);
            int visible = int.Parse(counts.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            int far = int.Parse(counts.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);

            // the ring goes round the camera: some stand behind it; beyond 14 units they take the simpler mesh
            Assert.InRange(visible, 20, 180);
            // The bounds are inclusive: at most 199 of the 200 may be far, so at least one member
            // still uses the near mesh.
            Assert.InRange(far, 20, 199);

            // one instanced draw per mesh of the one material variant, and the ground
            Match draws = Draws().Match(output);
            Assert.True(draws.Success, output);
            Assert.Equal("3", draws.Groups[1].Value);
            ReferenceImage.AssertMatches("gpu-skinning-herd", shot);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The herd size is part of the pattern, so any other size fails as a missing match. "herd 200
    /// visible 90 far 120" gives 90 and 120.
    /// </summary>
    [GeneratedRegex(@"herd 200 visible (\d+) far (\d+)")]
    private static partial Regex Counts();

    [GeneratedRegex(@"draws (\d+)")]
    private static partial Regex Draws();
}
