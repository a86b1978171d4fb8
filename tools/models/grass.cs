#:property PublishAot=false
// Builds the demo's grass: a tuft of three tapered blades, content/res/Models/grass_tuft.mesh.json, and the
// meadow behind the dinosaur and its pond, content/res/Data/meadow.asset.json: one line per tuft,
// "x,y,z,rx,ry,rz,sx,sy,sz,mesh", mesh 0 the light green and 1 the dark. Run from the repository root:
//     dotnet run tools/models/grass.cs
// The output is the same on every run (its own seeded generator); commit it with the change that made it.
using System.Globalization;
using System.Text;

string root = args.Length > 0 ? args[0] : ".";
string meshPath = Path.Combine(root, "content", "res", "Models", "grass_tuft.mesh.json");
string dataPath = Path.Combine(root, "content", "res", "Data", "meadow.asset.json");
CultureInfo inv = CultureInfo.InvariantCulture;

// three blades turned 60 degrees apart round the tuft's root, each leaning a little outwards
var vertices = new List<float>();
var normals = new List<float>();
var uv = new List<float>();
var triangles = new List<int>();
const float height = 0.34f;
const float baseHalf = 0.035f;
const float tipHalf = 0.006f;
for (int b = 0; b < 3; b++)
{
    double turn = b * Math.PI / 3;
    float cx = (float)Math.Cos(turn);
    float cz = (float)Math.Sin(turn);
    float lean = 0.06f + 0.03f * b;
    float lx = -cz * lean;
    float lz = cx * lean;
    int first = vertices.Count / 3;
    (float X, float Y, float Z, float U, float V)[] corners =
    [
        (-cx * baseHalf, 0, -cz * baseHalf, 0, 0),
        (cx * baseHalf, 0, cz * baseHalf, 1, 0),
        (cx * tipHalf + lx, height * (0.85f + 0.1f * b), cz * tipHalf + lz, 1, 1),
        (-cx * tipHalf + lx, height * (0.85f + 0.1f * b), -cz * tipHalf + lz, 0, 1),
    ];
    foreach (var c in corners)
    {
        vertices.AddRange([c.X, c.Y, c.Z]);
        // pointing up and out of the blade, so that both faces catch the sun alike
        normals.AddRange([-cz * 0.4f, 0.9f, cx * 0.4f]);
        uv.AddRange([c.U, c.V]);
    }

    triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
}

string Numbers<T>(IEnumerable<T> values) where T : IFormattable =>
    string.Join(", ", values.Select(v => v.ToString(v is float ? "0.####" : null, inv)));

var mesh = new StringBuilder();
mesh.Append("{\n");
mesh.Append("  \"vertices\": [").Append(Numbers(vertices)).Append("],\n");
mesh.Append("  \"normals\": [").Append(Numbers(normals)).Append("],\n");
mesh.Append("  \"uv\": [").Append(Numbers(uv)).Append("],\n");
mesh.Append("  \"triangles\": [").Append(Numbers(triangles)).Append("]\n");
mesh.Append("}\n");
File.WriteAllText(meshPath, mesh.ToString());

// the meadow: a patch behind the dinosaur and the pond, thinning out towards its edges and leaving the
// water (x -0.3 to 2.1, z -0.5 to 1.9) clear
uint state = 0x9E3779B9u;
float Next()
{
    state ^= state << 13;
    state ^= state >> 17;
    state ^= state << 5;
    return (state & 0xFFFFFF) / (float)0x1000000;
}

var lines = new List<string>();
const int tufts = 700;
while (lines.Count < tufts)
{
    float x = -3.2f + Next() * 5.6f;
    float z = 1.2f + Next() * 2.6f;
    float edge = Math.Max(Math.Abs(x + 0.4f) / 2.8f, Math.Abs(z - 2.5f) / 1.3f);
    bool inWater = x > -0.45f && x < 2.25f && z < 2.05f;
    if (inWater || Next() < edge * edge)
    {
        continue;
    }

    float ry = Next() * 360f;
    float rx = (Next() - 0.5f) * 10f;
    float s = 0.75f + Next() * 0.6f;
    int kind = Next() < 0.5f ? 0 : 1;
    lines.Add(string.Join(",", new[] { x, 0f, z, rx, ry, 0f, s, s * (0.8f + Next() * 0.5f), s }.Select(v => v.ToString("0.###", inv))) + "," + kind);
}

var data = new StringBuilder();
data.Append("{\n  \"type\": \"GrassData\",\n  \"fields\": {\n    \"grassInfo\": [\n");
for (int i = 0; i < lines.Count; i++)
{
    data.Append("      \"").Append(lines[i]).Append(i + 1 < lines.Count ? "\",\n" : "\"\n");
}

data.Append("    ]\n  }\n}\n");
File.WriteAllText(dataPath, data.ToString());
Console.WriteLine($"wrote {meshPath} ({vertices.Count / 3} vertices) and {dataPath} ({lines.Count} tufts)");
