/*
 * Follows depth of field from single parameters to drawn passes. The first test writes
 * out-of-range values and reads back the limited ones; the second loads a Volume from serialized
 * fields and blends it into the world's VolumeStack; the third renders frames with a headless
 * device and looks at which post-process passes ran. The last two need a RenderFixture, created
 * before any GameObject, because it enters the engine scope the objects are made in.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Rendering.Pipeline;
using Vorn.Engine.Rendering.PostProcessing;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Tests.Rendering.PostProcessing;

public class DepthOfFieldTests
{
    [Fact]
    public void Each_parameter_keeps_its_range_whoever_writes_it()
    {
        // The rows share this one component, and each value is read straight after its own write,
        // so the two GaussianMaxRadius rows do not disturb each other. Both ways of writing, Value
        // and Override, must apply the limits; a mode of 7, which is no defined mode, reads back
        // as 0.
        var dof = new DepthOfField();
        (Action Write, Func<float> Read, float Expected)[] table =
        [
            (() => dof.GaussianMaxRadius.Value = 9f, () => dof.GaussianMaxRadius.Value, 1.5f),
            (() => dof.GaussianMaxRadius.Override(0f), () => dof.GaussianMaxRadius.Value, 0.5f),
            (() => dof.Aperture.Value = 0.2f, () => dof.Aperture.Value, 1f),
            (() => dof.FocalLength.Value = 1000f, () => dof.FocalLength.Value, 300f),
            (() => dof.BladeCount.Value = 1, () => dof.BladeCount.Value, 3f),
            (() => dof.BladeRotation.Value = -500f, () => dof.BladeRotation.Value, -180f),
            (() => dof.FocusDistance.Value = -3f, () => dof.FocusDistance.Value, 0.1f),
            (() => dof.Mode.Value = (DepthOfFieldMode)7, () => (float)dof.Mode.Value, 0f),
        ];
        foreach ((Action write, Func<float> read, float expected) in table)
        {
            write();
            Assert.Equal(expected, read());
        }
    }

    [Fact]
    public void A_profile_reads_its_depth_of_field_from_stored_fields_and_the_stack_blends_it()
    {
        using RenderFixture f = new();
        var v = new GameObject("post").AddComponent<Volume>();
        v.ApplyFields(new Dictionary<string, SerializedValue>
        {
            ["depthOfFieldMode"] = SerializedValue.FromNumber(2),
            ["focusDistance"] = SerializedValue.FromNumber(6),
            ["aperture"] = SerializedValue.FromNumber(64),
        }, new TemplateReferences());
        DepthOfField dof = v.Profile.DepthOfField!;
        // Stored values go through the same limits as direct writes: the aperture of 64 arrives as
        // 32.
        Assert.Equal((DepthOfFieldMode.Bokeh, 6f, 32f), (dof.Mode.Value, dof.FocusDistance.Value, dof.Aperture.Value));
        // A field absent from the dictionary stays unset, which is why the stack keeps its own
        // focal length of 50 below.
        Assert.False(dof.FocalLength.OverrideState);

        v.Weight = 0.5f;
        VolumeStack stack = f.World.Volumes;
        stack.Update();
        Assert.True(stack.HasActiveEffects);
        Assert.Equal(DepthOfFieldMode.Bokeh, stack.DepthOfField.Mode.Value);
        // Half weight moves the stack's starting distance of 10 half way to 6, giving 8. The mode
        // cannot be interpolated and is already Bokeh at this weight.
        Assert.Equal(8f, stack.DepthOfField.FocusDistance.Value, 4);
        Assert.Equal(50f, stack.DepthOfField.FocalLength.Value);
    }

    [Fact]
    public void Depth_of_field_draws_the_camera_s_depth_and_its_pass_before_the_uber_pass_only_while_on()
    {
        using RenderFixture f = new();
        f.World.Pipeline = RenderPipelineAsset.CreateDefault();
        Camera camera = f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, "world");
        camera.ClearFlags = CameraClearFlags.SolidColor;
        CameraPipelineData.Of(camera).RenderPostProcessing = true;
        f.MakeRenderer(Vector3.Zero, f.Opaque(), name: "cube");
        DepthOfField dof = new GameObject("post").AddComponent<Volume>().Profile.Add<DepthOfField>();
        Shader post = f.World.Builtins.PostProcess;

        (DepthOfFieldMode Mode, int[] Passes, bool Depth)[] table =
        [
            (DepthOfFieldMode.Gaussian, [BuiltinShaders.DepthOfFieldPass, BuiltinShaders.UberPass], true),
            (DepthOfFieldMode.Bokeh, [BuiltinShaders.DepthOfFieldPass, BuiltinShaders.UberPass], true),
            (DepthOfFieldMode.Off, [], false),
        ];
        // Off comes last, after two frames with the effect on, so passes or a depth target carried
        // over from an earlier frame would fail it.
        foreach ((DepthOfFieldMode mode, int[] passes, bool depth) in table)
        {
            dof.Mode.Override(mode);
            f.Render();
            // Turns each draw made with the post-process shader into its pass index, in draw
            // order, so the comparison checks the sequence as well as the set of passes.
            int[] drawn = [.. f.Device.Drawn.Where(d => ReferenceEquals(d.Shader, post)).Select(d => post.Passes.ToList().IndexOf(d.Pass))];
            Assert.Equal(passes, drawn);
            Assert.Equal(depth, f.Device.Calls.Any(c => c.Target is { Descriptor.ColorFormat: RenderTextureFormat.Depth }));
        }
    }
}
