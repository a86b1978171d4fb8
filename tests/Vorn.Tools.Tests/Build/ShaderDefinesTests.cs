/*
 * Imports a shader record with three passes and checks the sources that end up inside it. The
 * files are written to a TempDir and passed straight to ResourceImporter, without a full build.
 */
using System.Text.Json.Nodes;
using Vorn.Build;
using Vorn.Engine.Assets;

namespace Vorn.Tools.Tests.Build;

public class ShaderDefinesTests
{
    [Fact]
    public void A_pass_s_defines_follow_the_version_line_of_both_sources_and_leave_the_record()
    {
        using var tmp = new TempDir();
        tmp.Write("s.shader.json", """
            {"shaderName": "Test/Shared", "passes": [
              {"vertex": "v.vert", "fragment": "f.frag", "defines": ["LOW", "_EDGE_2"]},
              {"vertex": "v.vert", "fragment": "f.frag"},
              {"vertex": "bare.vert", "fragment": "f.frag", "defines": ["LOW"]}]}
            """);
        tmp.Write("v.vert", "#version 330\nvoid main() { }\n");
        // The CRLF line ends here are expected back as plain LF.
        tmp.Write("f.frag", "#version 330\r\nout vec4 c;\r\n");
        tmp.Write("bare.vert", "void main() { }\n");
        string file = Path.Combine(tmp.Path, "s.shader.json");
        var item = new ResourceItem("A/s", file, ".shader.json", SourceKind.Shader, "a", "s", [AssetKind.Shader]);

        // The shader needs no other resource, so the callback throws and any call to it fails the
        // test.
        JsonNode shader = ResourceImporter.Import(item, (_, _) => throw new InvalidOperationException()).Single().Data!;
        JsonArray passes = shader["passes"]!.AsArray();
        // Defines keep their listed order, each with the value 1, and come right after the version
        // line.
        Assert.Equal("#version 330\n#define LOW 1\n#define _EDGE_2 1\nvoid main() { }\n", passes[0]!["vertex"]!.GetValue<string>());
        Assert.Equal("#version 330\n#define LOW 1\n#define _EDGE_2 1\nout vec4 c;\n", passes[0]!["fragment"]!.GetValue<string>());
        // The defines are already in the source text, so the record must not carry them too.
        Assert.Null(passes[0]!["defines"]);
        Assert.Equal("#version 330\nout vec4 c;\n", passes[1]!["fragment"]!.GetValue<string>());
        // a source without a version line gets them first
        Assert.Equal("#define LOW 1\nvoid main() { }\n", passes[2]!["vertex"]!.GetValue<string>());
    }
}
