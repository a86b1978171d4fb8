using Raylib_cs;
using Vorn.Engine.Mathematics;
using EngineMesh = Vorn.Engine.Assets.Mesh;
using RL = Raylib_cs.Raylib;

namespace Vorn.Benchmarks;

/// <summary>
/// What the hand-written Raylib baselines of the instanced-drawing benchmarks share: a flat-colour shader
/// taking Raylib's instance matrices, a Raylib copy of an engine mesh, and the check that a baseline draws
/// the engine's very picture.
/// </summary>
internal static class InstancedBaseline
{
    private const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 worldToClip;
        void main() { gl_Position = worldToClip * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    private const string ColourFragment = """
        #version 330
        uniform vec4 colour;
        out vec4 finalColor;
        void main() { finalColor = colour; }
        """;

    /// <summary>The shader, with the locations of its "worldToClip" matrix and its "colour".</summary>
    public static (Raylib_cs.Shader Shader, int WorldToClip, int Colour) LoadShader()
    {
        Raylib_cs.Shader shader = RL.LoadShaderFromMemory(InstancedVertex, ColourFragment);
        unsafe
        {
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(shader, "instanceTransform");
        }

        return (shader, RL.GetShaderLocation(shader, "worldToClip"), RL.GetShaderLocation(shader, "colour"));
    }

    /// <summary>A Raylib mesh with the engine mesh's positions, texture coordinates and 16-bit indices (not uploaded).</summary>
    public static unsafe Raylib_cs.Mesh Mesh(EngineMesh source)
    {
        var mesh = new Raylib_cs.Mesh(source.VertexCount, source.IndexBuffer.Length / 3);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        System.Numerics.Vector3[] v = source.Vertices;
        System.Numerics.Vector4[]? uv = source.GetUvData(0);
        for (int i = 0; i < v.Length; i++)
        {
            mesh.Vertices[i * 3] = v[i].X;
            mesh.Vertices[i * 3 + 1] = v[i].Y;
            mesh.Vertices[i * 3 + 2] = v[i].Z;
            mesh.TexCoords[i * 2] = uv is not null ? uv[i].X : 0f;
            mesh.TexCoords[i * 2 + 1] = uv is not null ? uv[i].Y : 0f;
        }

        ReadOnlySpan<int> indices = source.IndexBuffer;
        for (int i = 0; i < indices.Length; i++)
        {
            mesh.Indices[i] = (ushort)indices[i];
        }

        return mesh;
    }

    /// <summary>
    /// Both sides draw the frame once more and read it back before it is shown: every pixel must match, each
    /// channel within one step of rounding, and something besides the background must be drawn.
    /// </summary>
    public static void SamePicture(Action engineDraw, Action raylibDraw, Color32 background, string what)
    {
        static byte[] Read(Action draw)
        {
            RL.BeginDrawing();
            draw();
            Raylib_cs.Image image = RL.LoadImageFromScreen();
            RL.EndDrawing();
            try
            {
                unsafe
                {
                    return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
                }
            }
            finally
            {
                RL.UnloadImage(image);
            }
        }

        byte[] engine = Read(engineDraw);
        byte[] raylib = Read(raylibDraw);
        int differing = 0;
        int covered = 0;
        for (int i = 0; i < engine.Length; i += 4)
        {
            // a channel may round the other way (0.5 of 255 is 127 or 128), nothing more
            if (Math.Abs(engine[i] - raylib[i]) > 1 || Math.Abs(engine[i + 1] - raylib[i + 1]) > 1 || Math.Abs(engine[i + 2] - raylib[i + 2]) > 1)
            {
                differing++;
            }

            if (engine[i] != background.R || engine[i + 1] != background.G || engine[i + 2] != background.B)
            {
                covered++;
            }
        }

        Console.WriteLine($"// pictures: {covered} of {engine.Length / 4} pixels covered by {what}, {differing} differ");
        if (differing > 0 || covered == 0)
        {
            throw new InvalidOperationException($"the baseline does not draw the engine's picture: {differing} pixels differ, {covered} covered");
        }
    }
}
