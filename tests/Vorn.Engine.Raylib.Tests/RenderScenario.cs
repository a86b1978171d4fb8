/*
 * Builds small named scenes and runs each for three frames at a fixed step, so that a picture and
 * a text report come out of one call. Run sets up the engine, the host and the frame target, has
 * Build fill the world, lets the host draw, and then adds scene-specific lines to the report.
 * Build is one switch over the scene name, and its cases lean on the Make helpers for cameras,
 * lights, objects and effects. Those helpers take no engine argument: the objects they create
 * belong to the engine Run has entered, so they work only inside that scope.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Particles;
using Vorn.Engine.Rendering;
using Vorn.Engine.Rendering.Pipeline;
using Vorn.Engine.Rendering.PostProcessing;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;

namespace Vorn.Engine.Raylib.Tests;

/// <summary>
/// One small scene drawn through the window and the GL device in a child process, its last frame written
/// as a screenshot; the device's refusals are printed one per line.
/// </summary>
internal static class RenderScenario
{
    /// <summary>
    /// The window and the engine's screen both take this size. MakeUiCamera derives its pixel scale
    /// from Height, so another size moves the UI scenes' quads and sparks relative to the picture's
    /// edges.
    /// </summary>
    public const int Width = 200;
    public const int Height = 150;

    /// <summary>
    /// Each constant is the key that Run and Build match on. A new scene needs a constant, a case
    /// in Build and an entry in All; without the case, Build throws.
    /// </summary>
    public const string LitMesh = "lit-mesh";
    public const string TransparentOverOpaque = "transparent-over-opaque";
    public const string RenderTextureQuad = "render-texture-quad";
    public const string UiOverPerspective = "ui-over-perspective";
    public const string BadInput = "bad-input";
    public const string Particles = "particles";
    public const string Bloom = "bloom";
    public const string BloomOff = "bloom-off";
    public const string Msaa = "msaa";
    public const string MsaaOff = "msaa-off";
    public const string UICopy = "ui-copy";
    public const string ThroughWall = "through-wall";
    public const string DebugLines = "debug-lines";
    public const string BakedLighting = "baked-lighting";
    public const string EraDissolve = "era-dissolve";
    public const string VolumeBlits = "volume-blits";
    public const string PerDrawValues = "per-draw-values";
    public const string PerInstanceValues = "per-instance-values";
    public const string PerInstanceValuesApart = "per-instance-values-apart";

    /// <summary>
    /// This list is kept by hand beside the constants. A scene left out still runs when named, but
    /// code that walks the list will not reach it.
    /// </summary>
    public static readonly string[] All = [LitMesh, TransparentOverOpaque, RenderTextureQuad, UiOverPerspective, BadInput, Particles, Bloom, BloomOff, Msaa, MsaaOff, UICopy, ThroughWall, DebugLines, BakedLighting, EraDissolve, VolumeBlits, PerDrawValues, PerInstanceValues,
        PerInstanceValuesApart];

    /// <summary>
    /// Returns the host's own result code. The using declarations are released in reverse order
    /// when the method ends, so the read-backs at the bottom run while the target, the host and the
    /// engine are still alive.
    /// </summary>
    public static int Run(string scene, string screenshot, TextWriter report)
    {
        // The engine and the frame target share this one clock, so both see the same time.
        var clock = new ManualClock();
        using var engine = new Engine(clock);
        // Set before the scope is entered and the host is made, so messages logged while the scene
        // is being built reach the report too.
        engine.LogSink = (kind, message) => report.WriteLine(kind + ": " + message);
        using EngineScope entered = engine.Enter();
        // Three frames are the whole run. What a scene needs to show has to be ready by then,
        // which is why MakeEffect uses such a high emission rate.
        using var host = new RaylibHost(new HostOptions(Width, Height, FrameLimit: 3, ScreenshotPath: screenshot), report);
        using var target = new EngineFrameTarget(engine, host, clock);
        engine.Screen.SetSize(Width, Height);
        // The scene is built before the loop starts, so the first frame already has everything in
        // it. The device may not exist yet at this point, so work that needs it has to be put off,
        // as the bad-input case does.
        Build(scene, engine, host);
        // Each frame advances by exactly 1/60 second whatever the machine's speed, so three frames
        // cover 0.05 seconds and time-driven scenes come out alike from run to run.
        int code = host.Run(target, new EnginePlatformFeed(engine), new FixedFrameClock(1.0 / 60));
        report.WriteLine($"screenshot {host.ScreenshotWritten}");
        // These reports need the results of finished frames, so they come after Run. Scenes
        // without a branch here are reported by the screenshot line and the log only.
        if (scene == RenderTextureQuad)
        {
            ReportReadBack(engine, report);
        }
        else if (scene == UICopy)
        {
            ReportCopy(engine, report);
        }
        else if (scene is PerInstanceValues or PerInstanceValuesApart)
        {
            // The seven quads of this scene tell the two variants apart here: instancing gathers
            // them into one entry of the draw list, while the other variant lists them separately.
            // MainCamera must be set, which the scene ensures with its tag.
            report.WriteLine($"draws {engine.Rendering.MainCamera!.DrawList.Count}");
        }

        return code;
    }

    /// <summary>
    /// Fills the entered engine's world for one scene name. Cases differ in which settings they
    /// touch and rely on defaults for the rest, so they expect a fresh engine. The host is used
    /// only by the bad-input case.
    /// </summary>
    private static void Build(string scene, Engine engine, RaylibHost host)
    {
        RenderWorld world = engine.Rendering;
        BuiltinShaders shaders = world.Builtins;
        switch (scene)
        {
            case LitMesh:
            {
                Camera camera = MakeCamera(new Vector3(0, 2.5f, -4.5f), new Vector3(0, 0.3f, 0));
                camera.BackgroundColor = new Color(0.1f, 0.1f, 0.15f, 1);
                Light sun = MakeLight(LightType.Directional, new Vector3(45, 30, 0), new Color(1, 0.95f, 0.9f), 1f);
                sun.Shadows = LightShadows.Hard;
                Light lamp = MakeLight(LightType.Point, Vector3.Zero, new Color(0.2f, 0.4f, 1f), 3f);
                // MakeLight sets a rotation but no position, so a point light has to be moved
                // afterwards. From here the orange cube's centre is about 1.8 units away, well
                // inside the range of 3 set next.
                lamp.Transform.Position = new Vector3(-1.5f, 0.6f, -1f);
                lamp.Range = 3f;
                // Trilight mode takes three colours, for surfaces facing up, sideways and down, so
                // the unlit sides of the cubes still differ from each other.
                world.Settings.AmbientMode = AmbientMode.Trilight;
                world.Settings.AmbientSkyColor = new Color(0.25f, 0.25f, 0.3f);
                world.Settings.AmbientEquatorColor = new Color(0.15f, 0.15f, 0.15f);
                world.Settings.AmbientGroundColor = new Color(0.05f, 0.04f, 0.03f);
                MakeObject("cube", PrimitiveMeshes.Cube(), new Material(shaders.Lit) { Color = new Color(1, 0.45f, 0.2f) }, new Vector3(0, 0.5f, 0), new Vector3(0, 30, 0));
                MakeObject("ground", PrimitiveMeshes.Plane(6), new Material(shaders.Lit) { Color = new Color(0.6f, 0.6f, 0.55f) }, Vector3.Zero, Vector3.Zero);
                // a row of small cubes of one material that asks for instancing: one instanced draw
                var instanced = new Material(shaders.Lit) { Color = new Color(0.3f, 0.9f, 0.4f), EnableInstancing = true };
                // All five cubes must share this mesh as well as the material, because an
                // instanced draw repeats one mesh.
                Mesh small = PrimitiveMeshes.Cube();
                for (int i = 0; i < 5; i++)
                {
                    // The row runs from x = -2 to x = 2 while the turn grows from 0 to 60 degrees.
                    // At scale 0.3 a height of 0.15 is half the cube's edge, so each one rests on
                    // the ground.
                    MakeObject("row " + i, small, instanced, new Vector3(-2f + i, 0.15f, 1.5f), new Vector3(0, i * 15, 0), 0.3f);
                }

                break;
            }

            case PerDrawValues:
            {
                // one material in a row, nearest first: a draw of its own colour, a plain one, another colour, a plain one
                MakeCamera(new Vector3(0, 0, -5), Vector3.Zero).BackgroundColor = Color.Black;
                var shared = new Material(shaders.Unlit) { Color = Color.White };
                // A null entry marks a quad that gets no property block and so must show the
                // material's white. Alternating the two reveals a colour that leaks from one draw
                // into the next.
                Color?[] colours = [Color.Red, null, Color.Blue, null];
                for (int i = 0; i < colours.Length; i++)
                {
                    // Depth grows with the index: z runs -1, -0.5, 0, 0.5, which is 4 to 5.5 units
                    // along the view from the camera at z = -5. That keeps a front-to-back sort in
                    // the same order as the colours.
                    MakeObject("quad " + i, PrimitiveMeshes.Quad(), shared, new Vector3(-1.5f + i, 0, -1f + i * 0.5f), Vector3.Zero, 0.8f);
                    if (colours[i] is { } colour)
                    {
                        // The block belongs to one renderer and overrides the colour for that draw
                        // alone; the shared material stays white for the plain quads.
                        var block = new MaterialPropertyBlock();
                        block.SetColor(Material.ColorProperty, colour);
                        GameObject.Find("quad " + i)!.GetComponent<MeshRenderer>()!.SetPropertyBlock(block);
                    }
                }

                break;
            }

            case PerInstanceValues:
            case PerInstanceValuesApart:
            {
                // quads of one material, each with its own tint, lift and twist (the last with none of its own):
                // one instanced draw, or the same quads one by one when the material does not instance
                Camera camera = MakeCamera(new Vector3(0, 0, -6), Vector3.Zero);
                camera.BackgroundColor = Color.Black;
                // Run reads the draw list through MainCamera after the last frame, and this tag is
                // what marks the camera for it.
                camera.Tag = Camera.MainCameraTag;
                // This flag is the only difference between the two scenes, so their pictures
                // should match while their draw counts do not.
                var shared = new Material("instances", PerInstanceShader()) { EnableInstancing = scene == PerInstanceValues };
                // The grey is what the last quad shows, since it has no block to override it.
                shared.SetColor("_Tint", new Color(0.5f, 0.5f, 0.5f));
                Color[] tints = [Color.Red, Color.Green, Color.Blue, new Color(1, 1, 0), new Color(0, 1, 1), new Color(1, 0, 1)];
                Mesh quad = PrimitiveMeshes.Quad();
                // The bound is inclusive on purpose: six tints give seven quads, and index 6 skips
                // the block below.
                for (int i = 0; i <= tints.Length; i++)
                {
                    // Four quads fill the upper row and three the lower one. Index 5, for example,
                    // lands in column 1 at x = -0.8, y = -0.9.
                    MakeObject("quad " + i, quad, shared, new Vector3(-2.4f + (i % 4) * 1.6f, i < 4 ? 0.9f : -0.9f, 0), Vector3.Zero, 0.8f);
                    if (i < tints.Length)
                    {
                        var block = new MaterialPropertyBlock();
                        block.SetColor("_Tint", tints[i]);
                        // The shader adds the lift in object space, before the scale of 0.8. Index
                        // 5 is therefore lifted by 0.5 locally and 0.4 in the world, and twisted
                        // by 1 radian; index 0 gets no lift and no turn.
                        block.SetFloat("_Lift", 0.1f * i);
                        block.SetMatrix("_Twist", Matrix4x4.CreateRotationZ(0.2f * i));
                        GameObject.Find("quad " + i)!.GetComponent<MeshRenderer>()!.SetPropertyBlock(block);
                    }
                }

                break;
            }

            case TransparentOverOpaque:
            {
                MakeCamera(new Vector3(0, 0, -5), Vector3.Zero).BackgroundColor = Color.Black;
                MakeObject("wall", PrimitiveMeshes.Cube(), new Material(shaders.Unlit) { Color = Color.Red }, new Vector3(0, 0, 1), Vector3.Zero, 2f);
                // the far pane is added last: sorting, not order of creation, puts it first
                MakeObject("near pane", PrimitiveMeshes.Quad(), new Material(shaders.UnlitTransparent) { Color = new Color(0, 0, 1, 0.5f) }, new Vector3(0.5f, 0.3f, -1), Vector3.Zero);
                // This pane lies 4.5 units along the view from the camera and the near one 4, so
                // back-to-front order draws this one first.
                MakeObject("far pane", PrimitiveMeshes.Quad(), new Material(shaders.UnlitTransparent) { Color = new Color(0, 1, 0, 0.5f) }, new Vector3(-0.5f, -0.3f, -0.5f), Vector3.Zero);
                break;
            }

            case RenderTextureQuad:
            {
                // ReportReadBack probes the centre of this picture at the fixed pixel (32, 32), so
                // changing the size here means changing it there.
                var picture = new RenderTexture(64, 64, 24) { Name = "picture" };
                Camera inner = MakeCamera(new Vector3(0, 0, -20), new Vector3(0, 0, -15), "inner camera");
                inner.TargetTexture = picture;
                inner.BackgroundColor = new Color(1, 1, 0, 1);
                // The inner camera sees only layer 8 and the main camera only layer 0, so the blue
                // cube can reach the window only by way of the picture.
                inner.CullingMask = 1 << 8;
                // The cube sits on the inner camera's line of sight, 3 units ahead, so the middle
                // of the picture is blue against the yellow clear colour.
                MakeObject("inner cube", PrimitiveMeshes.Cube(), new Material(shaders.Unlit) { Color = Color.Blue }, new Vector3(0, 0, -17), new Vector3(30, 45, 0), 1f, layer: 8);
                Camera main = MakeCamera(new Vector3(0, 0, -3), Vector3.Zero);
                main.CullingMask = 1;
                // The quad shows what the inner camera has drawn, so that camera has to go first;
                // the depth places this one later.
                main.Depth = 1;
                main.BackgroundColor = new Color(0.2f, 0.2f, 0.2f, 1);
                var shown = new Material(shaders.Unlit) { MainTexture = picture };
                MakeObject("screen", PrimitiveMeshes.Quad(), shown, Vector3.Zero, new Vector3(0, 0, 10), 1.5f);
                break;
            }

            case UiOverPerspective:
            {
                Camera world3d = MakeCamera(new Vector3(0, 1, -4), Vector3.Zero);
                // Leaves out the UI layer, whose quads are placed in pixel units and would
                // otherwise also appear in the perspective view.
                world3d.CullingMask = ~(1 << 5);
                world3d.BackgroundColor = new Color(0.3f, 0.5f, 0.7f, 1);
                MakeObject("cube", PrimitiveMeshes.Cube(), new Material(shaders.Unlit) { Color = Color.Green }, Vector3.Zero, new Vector3(0, 45, 0), 1.5f);
                MakeUiCamera();
                // a panel in pixels over the picture, and a second one over it by its queue
                MakeObject("panel", PrimitiveMeshes.Quad(), new Material(shaders.UI) { Color = new Color(1, 1, 1, 0.8f) }, new Vector3(-50, -35, 0), Vector3.Zero, 30f, layer: 5);
                // The button is 15 units from the UI camera and the panel 10, so sorting by
                // distance alone would draw the button first and the panel over it. The higher
                // queue is what reverses that.
                MakeObject("button", PrimitiveMeshes.Quad(), new Material(shaders.UI) { Color = Color.Red, RenderQueue = 3001 }, new Vector3(-50, -35, 5), Vector3.Zero, 12f, layer: 5);
                break;
            }

            case BadInput:
            {
                MakeCamera(new Vector3(0, 0, -5), Vector3.Zero).BackgroundColor = Color.Black;
                // The fragment source uses a name that is declared nowhere, so the program cannot
                // compile. The vertex source is sound, which confines the error to one stage.
                var broken = new Shader("broken", "Test/Broken", -1, [], [],
                    [new ShaderPass("Main", "#version 330\n#include \"VornVertex.glsl\"\nvoid main() { gl_Position = VornObjectToClip(vertexPosition); }",
                        "#version 330\nout vec4 c;\nvoid main() { c = vec4(1.0) + undefinedValue; }", RenderStateDesc.Default)]);
                MakeObject("broken", PrimitiveMeshes.Cube(), new Material(broken), new Vector3(-1.2f, 0, 0), new Vector3(20, 30, 0));
                // over the device's limit, lowered once the window (and with it the device) is open: sampled as white
                engine.InputPhase += _ => host.Device!.MaxTextureSize = 256;
                // At 512 by 512 this is over the lowered limit of 256, and the render texture
                // below is over it too, so an ordinary texture and a camera target are both
                // refused.
                var big = new Texture2D(512, 512) { Name = "big" };
                MakeObject("big", PrimitiveMeshes.Quad(), new Material(shaders.Unlit) { MainTexture = big, Color = new Color(0, 1, 1, 1) }, new Vector3(1.2f, 0, 0), Vector3.Zero);
                var tooLarge = new RenderTexture(1024, 1024) { Name = "too large" };
                Camera offscreen = MakeCamera(Vector3.Zero, Vector3.UnitZ, "offscreen");
                // Giving the oversized texture to a camera makes the frame really try to use it;
                // merely creating the object might never reach the device.
                offscreen.TargetTexture = tooLarge;
                break;
            }

            case Particles:
            {
                Camera world3d = MakeCamera(new Vector3(0, 0, -5), Vector3.Zero);
                world3d.CullingMask = ~(1 << 5);
                world3d.BackgroundColor = new Color(0.05f, 0.05f, 0.2f, 1);
                MakeObject("wall", PrimitiveMeshes.Cube(), new Material(shaders.Unlit) { Color = Color.Red }, new Vector3(0, 0, 1), Vector3.Zero, 1.5f);
                // yellow squares in a slab through the wall: those inside it are hidden by its depth
                MakeEffect("sparks", new Vector3(0, 0, 1), new Vector3(4, 2.5f, 0.6f), 0.35f, new Color(1, 0.9f, 0.3f, 0.8f), new Material(shaders.UnlitTransparent), 0);
                MakeUiCamera();
                // cyan squares in pixels, on the UI layer: only the UI camera draws them
                MakeEffect("badge sparks", new Vector3(60, 45, 0), new Vector3(40, 30, 0), 8f, new Color(0.2f, 1, 1, 0.9f), new Material(shaders.UnlitTransparent), 5);
                break;
            }

            case Bloom:
            case BloomOff:
            {
                // a quad brighter than white in a high-range picture glows past its edges through the bloom pass
                RenderPipelineAsset pipeline = RenderPipelineAsset.CreateDefault();
                // The scene pair differs only in this pipeline-wide switch. The camera's own
                // switch below stays on in both, so the off variant shows that the pipeline's
                // setting wins.
                pipeline.EnablePostProcess = scene == Bloom;
                world.Pipeline = pipeline;
                Camera camera = MakeCamera(new Vector3(0, 0, -5), Vector3.Zero);
                camera.BackgroundColor = new Color(0.05f, 0.05f, 0.1f, 1);
                CameraPipelineData.Of(camera).RenderPostProcessing = true;
                var volume = new GameObject("post").AddComponent<Volume>();
                // In a type position Bloom means the effect class; in the case labels and the
                // comparison above it means the string constant of this class.
                Bloom bloom = volume.Profile.Add<Bloom>();
                bloom.Intensity.Override(1.2f);
                // The quad's colour exceeds 1 in every channel and the background stays far below
                // it, so only the quad feeds the glow.
                bloom.Threshold.Override(1f);
                bloom.Scatter.Override(0.75f);
                MakeObject("bright quad", PrimitiveMeshes.Quad(), new Material(shaders.Unlit) { Color = new Color(4f, 3f, 1.2f, 1f) }, Vector3.Zero, Vector3.Zero, 1.2f);
                break;
            }

            case Msaa:
            case MsaaOff:
            {
                // a turned white quad on black: its edges step from black to white, or blend over four samples
                RenderPipelineAsset pipeline = RenderPipelineAsset.CreateDefault();
                pipeline.SupportsHDR = false;
                pipeline.MsaaSampleCount = scene == Msaa ? 4 : 1;
                world.Pipeline = pipeline;
                MakeCamera(new Vector3(0, 0, -5), Vector3.Zero).BackgroundColor = Color.Black;
                // The 17 degree turn matters: edges parallel to the pixel grid could look the same
                // with one sample or four.
                MakeObject("turned quad", PrimitiveMeshes.Quad(), new Material(shaders.Unlit) { Color = Color.White }, Vector3.Zero, new Vector3(0, 0, 17), 1.4f);
                break;
            }

            case UICopy:
            {
                // the world clears to red and shows a green quad; its UI overlay copies the screen at half size
                RenderPipelineAsset pipeline = RenderPipelineAsset.CreateDefault();
                pipeline.SupportsHDR = false;
                // Half of the 200 by 150 screen is 100 by 75, the size ReportCopy should print.
                pipeline.SetCameraTransparentTextures(2, (int)Downsampling.TwoTimesBilinear);
                world.Pipeline = pipeline;
                Camera main = MakeCamera(new Vector3(0, 0, -5), Vector3.Zero);
                main.BackgroundColor = Color.Red;
                main.CullingMask = 1;
                MakeObject("green quad", PrimitiveMeshes.Quad(), new Material(shaders.Unlit) { Color = Color.Green }, Vector3.Zero, Vector3.Zero, 0.8f);
                Camera ui = MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, "ui camera");
                // Nothing in this scene is on layer 5, so the overlay adds no picture of its own
                // and the copy holds just the main camera's red and green.
                ui.CullingMask = 1 << 5;
                CameraPipelineData overlay = CameraPipelineData.Of(ui);
                overlay.RenderType = CameraRenderType.Overlay;
                overlay.RendererIndex = 1;
                // The stack ties the overlay to the main camera, so it runs on top of that
                // camera's finished picture, which is the one to be copied.
                CameraPipelineData.Of(main).CameraStack.Add(ui);
                break;
            }

            case VolumeBlits:
            {
                // two quads showing render textures drawn before each frame: the left one copied from a red
                // picture, the right one read from slices of a volume (red, green, blue from front to back)
                MakeCamera(new Vector3(0, 0, -5), Vector3.Zero).BackgroundColor = new Color(0.1f, 0.1f, 0.15f, 1);
                // Four by four pixels of four bytes make 64. Bytes 0 and 3 of each pixel, red and
                // alpha, are 255 and the others 0, giving opaque red.
                var red = new Texture2D("red", 4, 4, [.. Enumerable.Range(0, 64).Select(i => i % 4 == 0 || i % 4 == 3 ? (byte)255 : (byte)0)]);
                // Point filtering keeps the slices from blending, so a sample returns exactly one
                // of the three colours.
                var volume = new Texture3D("slices", 2, 2, 3) { Filter = TextureFilter.Point };
                Color32[] slices = [new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255)];
                for (int z = 0; z < 3; z++)
                {
                    for (int i = 0; i < 4; i++)
                    {
                        // The index i walks the four texels of a slice: 0 to 3 become (0,0),
                        // (1,0), (0,1) and (1,1).
                        volume.SetPixel(i % 2, i / 2, z, slices[z]);
                    }
                }

                // The depth coordinate picks the slice: 0.5 times 3 is 1.5, the green one, and 0.9
                // times 3 is 2.7, the blue one. The read quad is thus half green and half blue,
                // and red never shows in it. Depth testing, depth writing and culling are off so
                // that the blit covers its whole target.
                var slicer = new Shader("slices", "Test/Slices", -1, [], [], [new ShaderPass("", """
                    #version 330
                    #include "VornVertex.glsl"
                    out vec2 fragUv;
                    void main() { fragUv = vertexTexCoord; gl_Position = VornObjectToClip(vertexPosition); }
                    """, """
                    #version 330
                    uniform sampler3D _Volume;
                    in vec2 fragUv;
                    out vec4 finalColor;
                    void main() { finalColor = texture(_Volume, vec3(fragUv, fragUv.x < 0.5 ? 0.5 : 0.9)); }
                    """, RenderStateDesc.Default with { ZTest = RenderStateValue.Fixed((float)CompareFunction.Always), ZWrite = RenderStateValue.Fixed(0),
                    Cull = RenderStateValue.Fixed((float)CullMode.Off) })]);
                var sliced = new Material(slicer);
                sliced.SetTexture("_Volume", volume);
                var copied = new RenderTexture(new RenderTextureDescriptor(32, 32, RenderTextureFormat.ARGB32, 0)) { Name = "copied" };
                var read = new RenderTexture(new RenderTextureDescriptor(32, 32, RenderTextureFormat.ARGB32, 0)) { Name = "read" };
                var drawer = new GameObject("drawer").AddComponent<BlitEachFrame>();
                // A null material makes a plain copy. The second step also names the red picture
                // as its source, but its shader samples only the volume, so any red in that quad
                // would mean the material was not applied.
                drawer.Steps = [(red, copied, null), (red, read, sliced)];
                MakeObject("copied quad", PrimitiveMeshes.Quad(), new Material(shaders.Unlit) { MainTexture = copied }, new Vector3(-1.2f, 0, 0), Vector3.Zero, 2f);
                MakeObject("read quad", PrimitiveMeshes.Quad(), new Material(shaders.Unlit) { MainTexture = read }, new Vector3(1.2f, 0, 0), Vector3.Zero, 2f);
                break;
            }

            case DebugLines:
            {
                // a developer's view over a grey ground: a blue path, a yellow arrow and a green footprint
                MakeCamera(new Vector3(0, 6, -6), Vector3.Zero).BackgroundColor = new Color(0.1f, 0.1f, 0.15f, 1);
                // The ground lies 0.05 below the lines, which are all at y = 0, so the two do not
                // compete for the same depth.
                MakeObject("ground", PrimitiveMeshes.Plane(6), new Material(shaders.Unlit) { Color = new Color(0.4f, 0.4f, 0.4f) }, new Vector3(0, -0.05f, 0), Vector3.Zero);
                DebugLines lines = world.DebugLines;
                lines.Visible = true;
                lines.AddPolyline([new Vector3(-3, 0, -2), new Vector3(-1, 0, 0), new Vector3(0, 0, 2), new Vector3(2, 0, 2)], Color.Blue, 100f);
                lines.AddArrow(new Vector3(0, 0, 0), new Vector3(3, 0, 0), Color.Yellow, 100f);
                lines.AddRectangle(new Vector3(-1, 0, -1), new Vector3(-1, 0, -2), new Vector3(1, 0, -2), new Vector3(1, 0, -1), Color.Green, 100f);
                break;
            }

            case ThroughWall:
            {
                // two blue cubes behind a red wall, left out of the forward pass and drawn by render-objects
                // features after the opaques: the left one's feature tests depth always, the right one's as usual
                RenderPipelineAsset pipeline = RenderPipelineAsset.CreateDefault();
                pipeline.SupportsHDR = false;
                var forward = (ForwardRendererData)pipeline.GetRenderData(0)!;
                // Clears bits 6 and 7 and keeps all other layers. Without this the forward pass
                // would draw the cubes itself and the features' effect could not be told apart.
                forward.OpaqueLayerMask = ~((1 << 6) | (1 << 7));
                // Testing always lets the cube show through the nearer wall. Depth writing is off
                // so that its farther depth does not replace the wall's.
                var seen = new RenderObjectsFeature("Seen") { OverrideDepthState = true, DepthWrite = false, DepthTest = CompareFunction.Always };
                seen.Filter.LayerMask = 1 << 6;
                var hidden = new RenderObjectsFeature("Hidden");
                hidden.Filter.LayerMask = 1 << 7;
                forward.AddFeature(seen);
                // The insertion looks up its neighbour by name, so "Seen" must have been added
                // first. With afterTarget false, this feature ends up ahead of it.
                forward.InsertFeature(hidden, "Seen", afterTarget: false);
                world.Pipeline = pipeline;
                MakeCamera(new Vector3(0, 0, -5), Vector3.Zero).BackgroundColor = Color.Black;
                // The wall is 4 units from the camera and the cubes' centres 6, so its edge at x =
                // 1 covers up to x = 1.5 at their depth. Both centres, at 0.9 to either side, lie
                // behind it.
                MakeObject("wall", PrimitiveMeshes.Quad(), new Material(shaders.Unlit) { Color = Color.Red }, new Vector3(0, 0, -1), Vector3.Zero, 2f);
                MakeObject("seen cube", PrimitiveMeshes.Cube(), new Material(shaders.Unlit) { Color = Color.Blue }, new Vector3(-0.9f, 0, 1), new Vector3(20, 30, 0), 0.8f, layer: 6);
                MakeObject("hidden cube", PrimitiveMeshes.Cube(), new Material(shaders.Unlit) { Color = Color.Blue }, new Vector3(0.9f, 0, 1), new Vector3(20, 30, 0), 0.8f, layer: 7);
                break;
            }

            case BakedLighting:
            {
                // no lights: a ground lit only by its checker lightmap, a cube by the probes (warm from above,
                // blue all round) beside one that takes the plain ambient light
                MakeCamera(new Vector3(0, 2.5f, -4.5f), new Vector3(0, 0.3f, 0)).BackgroundColor = new Color(0.1f, 0.1f, 0.15f, 1);
                world.Settings.AmbientMode = AmbientMode.Flat;
                world.Settings.AmbientSkyColor = new Color(0.15f, 0.15f, 0.15f);
                var checker = new byte[8 * 8 * 4];
                for (int i = 0; i < 64; i++)
                {
                    // Column plus row decides the shade: pixel 0 gives 0 and is light, pixel 1
                    // gives 1 and is dark, pixel 9 is column 1 of row 1, gives 2 and is light
                    // again.
                    byte v = ((i % 8) + (i / 8)) % 2 == 0 ? (byte)230 : (byte)60;
                    (checker[i * 4], checker[i * 4 + 1], checker[i * 4 + 2], checker[i * 4 + 3]) = (v, v, v, 255);
                }

                world.Lightmaps.Add(new Texture2D("checker", 8, 8, checker) { Filter = TextureFilter.Point });
                Mesh ground = PrimitiveMeshes.Plane(3);
                // The lightmap is read through the second set of coordinates, so the first set is
                // reused to spread the checker once over the plane.
                ground.Uv2 = ground.Uv;
                MakeObject("ground", ground, new Material(shaders.Lit) { Color = new Color(0.9f, 0.85f, 0.7f) }, Vector3.Zero, Vector3.Zero);
                // MakeObject returns nothing, so the renderer is found again by name, which must
                // be unique within the scene. Index 0 is the checker added above, and the scale of
                // 1 with offset 0 uses the whole map.
                MeshRenderer lit = GameObject.Find("ground")!.GetComponent<MeshRenderer>()!;
                (lit.LightmapIndex, lit.LightmapScaleOffset) = (0, new Vector4(1, 1, 0, 0));
                var sh = new SphericalHarmonicsL2();
                sh.AddAmbientLight(new Vector3(0.05f, 0.1f, 0.35f));
                sh.AddDirectionalLight(new Vector3(-0.3f, 1f, -0.4f), new Vector3(1f, 0.7f, 0.3f));
                // With a single probe there is nothing to blend between, so position does not
                // change the light a cube receives.
                world.LightProbes = new LightProbes("probes", [new Vector3(0, 1, 0)], [sh]);
                MakeObject("probe cube", PrimitiveMeshes.Cube(), new Material(shaders.Lit), new Vector3(-0.8f, 0.5f, 0), new Vector3(0, 30, 0));
                MakeObject("ambient cube", PrimitiveMeshes.Cube(), new Material(shaders.Lit), new Vector3(0.9f, 0.5f, 0), new Vector3(0, 30, 0));
                // Both cubes have the same material settings and turn, so the difference in their
                // shading comes from this setting.
                GameObject.Find("ambient cube")!.GetComponent<MeshRenderer>()!.LightProbeUsage = LightProbeUsage.Off;
                break;
            }

            case EraDissolve:
            {
                // a building half gone: the era dissolve's sphere eats the cube's right side behind an orange rim
                MakeCamera(new Vector3(0, 1.5f, -4f), new Vector3(0, 0.5f, 0)).BackgroundColor = new Color(0.1f, 0.1f, 0.15f, 1);
                MakeLight(LightType.Directional, new Vector3(45, 30, 0), Color.White, 1f);
                // The keyword and the vectors are set on the world's globals and not on the
                // material, so the building uses an ordinary lit material.
                world.Globals.EnableKeyword(BuiltinShaders.EraDissolveKeyword);
                world.Globals.SetVector("_EraDissolveParams1", new Vector4(1.2f, 0.5f, 0f, 1.1f));
                world.Globals.SetVector("_EraDissolveParams2", new Vector4(0.2f, 1f, 0f, 0f));
                world.Globals.SetVector("_EraDissolveEdgeColor", new Vector4(1f, 0.5f, 0.1f, 1f));
                MakeObject("building", PrimitiveMeshes.Cube(), new Material(shaders.Lit) { Color = new Color(0.6f, 0.6f, 0.65f) }, new Vector3(0, 0.75f, 0), Vector3.Zero, 1.5f);
                break;
            }

            default:
                // Reached for a misspelt name or a constant without a case. It throws before any
                // frame is drawn, and the using declarations in Run still release the host and the
                // engine.
                throw new ArgumentException("unknown scene " + scene, nameof(scene));
        }
    }

    /// <summary>Reads the inner camera's picture back through the device while the window is still open.</summary>
    private static void ReportReadBack(Engine engine, TextWriter report)
    {
        // Finds the picture through the camera's name, so the name given in Build and the one here
        // must stay the same.
        var picture = (RenderTexture)GameObject.Find("inner camera")!.GetComponent<Camera>()!.TargetTexture!;
        // ReadPixels takes its pixels from the active render texture. It is set back to null
        // afterwards so that later work does not keep using the picture.
        RenderTexture.Active = picture;
        var copy = new Texture2D(picture.Width, picture.Height, mipChain: false);
        copy.ReadPixels(new RectInt(0, 0, picture.Width, picture.Height), 0, 0);
        RenderTexture.Active = null;
        report.WriteLine($"read-back corner {copy.GetPixel32(1, 1)} centre {copy.GetPixel32(32, 32)}");
    }

    /// <summary>Reads the UI transparent texture back: its size, a corner and its middle.</summary>
    private static void ReportCopy(Engine engine, TextWriter report)
    {
        // The texture is looked up by its global name and exists only once a frame has made the
        // copy, so this must follow host.Run.
        var copy = (RenderTexture)engine.Rendering.Globals.GetTexture(RenderWorld.UICameraTransparentTextureName)!;
        RenderTexture.Active = copy;
        var pixels = new Texture2D(copy.Width, copy.Height, mipChain: false);
        pixels.ReadPixels(new RectInt(0, 0, copy.Width, copy.Height), 0, 0);
        RenderTexture.Active = null;
        // The size comes from the texture itself, so the centre follows any change of
        // downsampling. At 100 by 75 it is pixel (50, 37), on the green quad, while (2, 2) lies in
        // the red border.
        report.WriteLine($"ui copy {copy.Width}x{copy.Height} corner {pixels.GetPixel32(2, 2)} centre {pixels.GetPixel32(copy.Width / 2, copy.Height / 2)}");
    }

    /// <summary>
    /// The target must differ from the position, or there is no direction to look in. The solid
    /// clear makes the background colour that callers set take effect.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 target, string name = "camera")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        // The turn is worked out from where the object stands, so the position has to be set
        // first.
        go.Transform.LookAt(target);
        Camera camera = go.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        return camera;
    }

    /// <summary>An orthographic camera in pixels over the others, drawing only the UI layer (5).</summary>
    private static void MakeUiCamera()
    {
        Camera ui = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, "ui camera");
        ui.Orthographic = true;
        // The orthographic size is half the visible height: 75 for a height of 150, which makes
        // one unit one pixel. The origin is the middle, so y runs from -75 to 75 and x from -100
        // to 100.
        ui.OrthographicSize = Height / 2f;
        ui.Depth = 5;
        // Clears only depth, which keeps the picture already drawn underneath and stops its depth
        // from hiding the UI.
        ui.ClearFlags = CameraClearFlags.Depth;
        ui.CullingMask = 1 << 5;
    }

    /// <summary>
    /// The angles are in degrees. They matter for a directional light; a point light also needs its
    /// position set by the caller.
    /// </summary>
    private static Light MakeLight(LightType type, Vector3 euler, Color color, float intensity)
    {
        var go = new GameObject(type + " light");
        go.Transform.Rotation = QuaternionMath.Euler(euler);
        Light light = go.AddComponent<Light>();
        (light.Type, light.Color, light.Intensity) = (type, color, intensity);
        return light;
    }

    /// <summary>A seeded system that emits still squares over a box during the scene's three frames.</summary>
    private static void MakeEffect(string name, Vector3 position, Vector3 box, float size, Color color, Material material, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        // The object stays inactive while it is put together, so the system cannot start with
        // default settings or before its seed is set. It is switched on at the end, when
        // everything is in place.
        go.SetActive(false);
        go.Transform.Position = position;
        ParticleSystem system = go.AddComponent<ParticleSystem>();
        system.RandomSeed = 3;
        system.Main.StartSpeed = 0f;
        // Ten seconds far outlast the 0.05 seconds of the run, so no particle dies and the number
        // only grows.
        system.Main.StartLifetime = 10f;
        system.Main.StartSize = size;
        system.Main.StartColor = color;
        // At 600 a second a step of 1/60 second yields about 10 squares, so some 30 exist by the
        // third frame.
        system.Emission.RateOverTime = 600f;
        system.Shape.ShapeType = ParticleSystemShapeType.Box;
        system.Shape.Scale = box;
        go.AddComponent<ParticleSystemRenderer>().SharedMaterial = material;
        go.SetActive(true);
    }

    /// <summary>An unlit surface whose tint, lift and twist are read per instance.</summary>
    private static Shader PerInstanceShader()
    {
        // The twist comes first, then the lift, then the object's transform, so the lift always
        // points along the object's own y axis. MODEL hides where the transform comes from: an
        // attribute per instance, or a uniform for single draws.
        const string vertex = """
            #version 330
            #include "VornCore.glsl"
            in vec3 vertexPosition;
            #ifdef INSTANCING_ON
            in mat4 instanceTransform;
            #define MODEL instanceTransform
            #else
            #define MODEL vorn_ObjectToWorld
            #endif
            uniform vec4 _Tint;
            uniform float _Lift;
            uniform mat4 _Twist;
            out vec3 fragTint;
            void main()
            {
                vec4 local = _Twist * vec4(vertexPosition, 1.0);
                local.y += _Lift;
                fragTint = _Tint.rgb;
                gl_Position = vorn_MatrixVP * (MODEL * local);
            }
            """;
        const string fragment = """
            #version 330
            in vec3 fragTint;
            out vec4 finalColor;
            void main() { finalColor = vec4(fragTint, 1.0); }
            """;
        // The perInstance mark lets these three values vary inside one instanced draw; the names
        // must match the uniforms in the vertex source and the keys set on the property blocks.
        ShaderProperty[] properties =
        [
            new("_Tint", ShaderPropertyType.Color, Vector4.One, perInstance: true),
            new("_Lift", ShaderPropertyType.Float, Vector4.Zero, perInstance: true),
            new("_Twist", ShaderPropertyType.Matrix, Vector4.Zero, perInstance: true),
        ];
        var state = RenderStateDesc.Default with { Cull = RenderStateValue.Fixed((float)CullMode.Off) };
        // The instancing keyword is declared because the vertex source has two branches, and both
        // variants of the scene need theirs.
        return new Shader("per-instance", "Test/PerInstance", 2000, properties, [RenderWorld.InstancingKeyword],
            [new ShaderPass("Forward", vertex, fragment, state)]);
    }

    /// <summary>
    /// Mesh and material are assigned as shared references, so objects given the same ones can be
    /// drawn together, which the instancing scenes depend on. The scale is uniform and the angles
    /// are in degrees.
    /// </summary>
    private static void MakeObject(string name, Mesh mesh, Material material, Vector3 position, Vector3 euler, float scale = 1f, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.Transform.Rotation = QuaternionMath.Euler(euler);
        go.Transform.LocalScale = new Vector3(scale);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>Blits its steps in every update, outside the render phase, as effects do.</summary>
    private sealed class BlitEachFrame : Behaviour
    {
        /// <summary>
        /// Starts empty, so an update that comes before the steps are assigned does nothing.
        /// </summary>
        public (Texture Source, RenderTexture Target, Material? Material)[] Steps { get; set; } = [];

        protected override void Update()
        {
            // Steps run in array order, so a later one may read what an earlier one has drawn.
            // Each uses pass 0 of its material.
            foreach ((Texture source, RenderTexture target, Material? material) in Steps)
            {
                Engine.Rendering.Blit(source, target, material, 0);
            }
        }
    }
}
