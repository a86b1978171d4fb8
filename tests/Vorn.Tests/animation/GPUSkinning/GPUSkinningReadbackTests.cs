/*
 * Runs SkinningReadbackScenario in a child process and checks that shader and CPU skinning place
 * the vertices alike. The scenario prints both positions of a vertex on one line; the test parses
 * that text, compares the pairs, and lastly requires a large bend so that two unposed results
 * cannot pass. The temporary folder is the child's working folder and is deleted whatever the
 * outcome.
 */
using System.Globalization;
using System.Numerics;
using Vorn.TestSupport;
using Xunit;

namespace Vorn.Tests.Animation.GPUSkinning;

[Collection(GPUSkinningCollection.Name)]
public sealed class GPUSkinningReadbackTests
{
    [DisplayFact]
    public void The_shader_skins_every_vertex_where_the_cpu_skinning_puts_it()
    {
        string folder = Directory.CreateTempSubdirectory("vorn-skinning-").FullName;
        try
        {
            (int code, string output) = DotnetProcess.Run(ScenarioEntry.Assembly, folder, null, SkinningReadbackScenario.Name);
            Assert.True(code == 0, $"exit {code}: {output}");
            string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Contains("read True", lines);
            string[] vertices = [.. lines.Where(l => l.StartsWith("vertex ", StringComparison.Ordinal))];
            Assert.Equal(10, vertices.Length);
            float moved = 0f;
            foreach (string line in vertices)
            {
                string[] t = line.Split(' ');
                // Splitting "vertex i gpu x y z cpu x y z" on spaces puts the shader's position at
                // tokens 3 to 5 and the CPU's at 7 to 9.
                float[] v = [.. new[] { 3, 4, 5, 7, 8, 9 }.Select(k => float.Parse(t[k], CultureInfo.InvariantCulture))];
                var gpu = new Vector3(v[0], v[1], v[2]);
                var cpu = new Vector3(v[3], v[4], v[5]);
                Assert.True(Vector3.Distance(gpu, cpu) < 1e-3f, line);
                moved = MathF.Max(moved, MathF.Abs(cpu.X));
            }

            // the tip is bent well away from the rest pose's x of ±0.1
            Assert.True(moved > 0.5f, $"largest x {moved}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
