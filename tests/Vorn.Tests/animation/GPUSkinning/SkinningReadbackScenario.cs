/*
 * Draws the baked bar into a float texture with the skinning shader code, poses the same bar on
 * the CPU, and prints both results for a test to compare. Run builds a one-row target with one
 * texel per vertex, a point mesh and a material holding two frames to blend, while CpuBar makes a
 * skinned renderer for each of the two poses. The host then runs three frames, after which the
 * texels are read back and paired with the blended CPU vertices.
 */
using System.Globalization;
using System.Numerics;
using Vorn.Animation.GPUSkinning;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Raylib;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;

namespace Vorn.Tests.Animation.GPUSkinning;

/// <summary>
/// In a child process with a window: the baked bar skinned by the skinning shader's own fetch and blend,
/// each vertex written as one texel of a float target (points placed by vertex id), beside the same
/// pose skinned on the CPU by a skinned mesh renderer over posed bone transforms. Prints one line per
/// vertex: "vertex i gpu x y z cpu x y z".
/// </summary>
internal static class SkinningReadbackScenario
{
    public const string Name = "gpu-skinning-readback";

    /// <summary>The pose read back: the bend clip's frame 15 (the tip turned 45° about z), and a cross-fade to the once clip's frame 20 (30°) at 0.25.</summary>
    public const int BendFrame = 15;
    public const int OnceFrame = 20;
    /// <summary>
    /// This is the weight of the bend pose; the once pose gets the remaining 0.75.
    /// </summary>
    public const float Blend = 0.25f;

    /// <summary>
    /// The position goes out as a varying, while gl_Position depends on the vertex id alone. With
    /// ten vertices, vertex 0 lands at x = 0.5 / 10 * 2 - 1 = -0.9 and vertex 9 at 0.9, the centres
    /// of the first and last texels.
    /// </summary>
    private const string ReadbackVertex = """
        #version 330
        #include "VornCore.glsl"
        #include "VornGPUSkinning.glsl"
        in vec3 vertexPosition;
        uniform vec4 _ReadbackSize;
        out vec3 skinned;
        void main()
        {
            skinned = (VornGPUSkinTotal() * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = vec4((float(gl_VertexID) + 0.5) / _ReadbackSize.x * 2.0 - 1.0, 0.0, 0.5, 1.0);
        }
        """;

    private const string ReadbackFragment = """
        #version 330
        in vec3 skinned;
        out vec4 finalColor;
        void main() { finalColor = vec4(skinned, 1.0); }
        """;

    public static int Run(TextWriter report)
    {
        var clock = new ManualClock();
        using var engine = new Vorn.Engine.Engine(clock);
        engine.LogSink = (kind, message) => report.WriteLine(kind + ": " + message);
        using EngineScope entered = engine.Enter();
        using var host = new RaylibHost(new HostOptions(64, 64, FrameLimit: 3), report);
        using var target = new EngineFrameTarget(engine, host, clock);
        engine.Screen.SetSize(64, 64);

        GPUSkinningBaked baked = BarRig.Baked("readback");
        GPUSkinningAnimation anim = baked.Animation;
        int n = baked.Mesh.VertexCount;
        // The index list 0 to n - 1 draws each vertex once as a point, and gl_VertexID then equals
        // the vertex's place in the mesh. The indices are set on a copy, as baked.Mesh is still
        // needed with its triangles.
        var points = baked.Mesh.Copy("bar points");
        points.SetIndices([.. Enumerable.Range(0, n)], MeshTopology.Points, 0);
        // With culling off, the depth test at Always and no depth writes, no point can be lost to
        // depth or facing.
        var state = RenderStateDesc.Default with { Cull = RenderStateValue.Fixed((float)CullMode.Off), ZTest = RenderStateValue.Fixed((float)CompareFunction.Always), ZWrite = RenderStateValue.Fixed(0) };
        var shader = new Shader("readback", "Hidden/Tests/SkinningReadback", [], [SkinningShader.BlendKeyword],
            [new ShaderSubShader(100, new Dictionary<string, string>(), [new ShaderPass("", ReadbackVertex, ReadbackFragment, state)])], 2000);
        var material = new Material("readback", shader);
        // The keyword selects the cross-fade variant; the blend vector set below matters only with
        // it.
        material.EnableKeyword(SkinningShader.BlendKeyword);
        material.SetTexture("_GPUSkinning_TextureMatrix", baked.Texture);
        material.SetVector("_GPUSkinning_TextureSize_NumPixelsPerFrame", new Vector4(anim.textureWidth, anim.textureHeight, anim.bonesChainLength, 0));
        material.SetVector("_ReadbackSize", new Vector4(n, 1, 0, 0));
        // The index passed is 15.4, but the CPU reference is posed at frame 15's 45°, so the
        // results agree only if the shader takes the whole frame and ignores the fraction.
        material.SetVector("_GPUSkinning_FrameIndex_PixelSegmentation", new Vector4(BendFrame + 0.4f, anim.clips[0].pixelSegmentation, 0, 0));
        material.SetVector("_GPUSkinning_FrameIndex_PixelSegmentation_Blend_CrossFade", new Vector4(OnceFrame, anim.clips[1].pixelSegmentation, Blend, 0));

        // The float format keeps negative coordinates and those above 1, which an 8-bit colour
        // target would clamp.
        var picture = new RenderTexture(n, 1, 0, RenderTextureFormat.ARGBFloat) { Name = "skinned positions" };
        var cameraObject = new GameObject("readback camera");
        cameraObject.Transform.Position = new Vector3(0, 1, -5);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.TargetTexture = picture;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0, 0, 0, 0);
        // Bit 9 matches the layer of "gpu bar" below. The screen camera's mask of 1 covers layer 0
        // alone, so it leaves that object out.
        camera.CullingMask = 1 << 9;
        var drawn = new GameObject("gpu bar") { Layer = 9 };
        drawn.AddComponent<MeshFilter>().SharedMesh = points;
        drawn.AddComponent<MeshRenderer>().SharedMaterial = material;

        // the CPU side: the rest mesh on bone transforms posed as each baked frame, blended as the shader blends
        SkinnedMeshRenderer bend = CpuBar(baked, "bend", 45f);
        // The angles passed to CpuBar must match BendFrame and OnceFrame: 45° for frame 15 of the
        // bend clip, 30° for frame 20 of the once clip.
        SkinnedMeshRenderer once = CpuBar(baked, "once", 30f);
        var screenCamera = new GameObject("screen camera");
        screenCamera.Transform.Position = new Vector3(0, 1, -5);
        screenCamera.AddComponent<Camera>().CullingMask = 1;

        // Reading has to wait until the frames have run, since they are what fills the picture.
        int code = host.Run(target, new EnginePlatformFeed(engine), new FixedFrameClock(1.0 / 60));
        // A texel holds four floats, so vertex i starts at i * 4; the alpha is read but not
        // printed.
        var texels = new float[n * 4];
        bool read = host.Device!.ReadPixelsFloat(picture, new RectInt(0, 0, n, 1), texels);
        report.WriteLine($"read {read}");
        Vector3[] a = bend.SkinnedMesh!.Vertices;
        Vector3[] b = once.SkinnedMesh!.Vertices;
        for (int i = 0; i < n; i++)
        {
            // The once pose comes first because Blend weights the bend pose: x of -0.5 (once) and
            // -0.7 (bend) gives -0.5 + 0.25 * -0.2 = -0.55.
            Vector3 reference = Vector3.Lerp(b[i], a[i], Blend);
            report.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"vertex {i} gpu {texels[i * 4]} {texels[i * 4 + 1]} {texels[i * 4 + 2]} cpu {reference.X} {reference.Y} {reference.Z}"));
        }

        return code;
    }

    /// <summary>
    /// Poses the bar by hand with two bones: a root at the origin and a tip one unit above it,
    /// turned about z. At 45°, a point one unit above the tip's pivot moves to about x -0.71, y
    /// 1.71. The bones are listed root first, in the order the mesh's bone indices expect.
    /// </summary>
    private static SkinnedMeshRenderer CpuBar(GPUSkinningBaked baked, string name, float tipDegrees)
    {
        var root = new GameObject(name + " root");
        var tip = new GameObject(name + " tip");
        tip.Transform.SetParent(root.Transform, false);
        tip.Transform.LocalPosition = new Vector3(0, 1, 0);
        tip.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tipDegrees * MathF.PI / 180f);
        Mesh mesh = GPUSkinningMath.CpuSkinnedCopy(baked, name + " cpu");
        SkinnedMeshRenderer skinned = new GameObject(name + " cpu bar").AddComponent<SkinnedMeshRenderer>();
        skinned.SharedMesh = mesh;
        skinned.Bones = [root.Transform, tip.Transform];
        skinned.SharedMaterial = new Material(Vorn.Engine.Engine.RequireCurrent().Rendering.Builtins.Unlit);
        return skinned;
    }
}
