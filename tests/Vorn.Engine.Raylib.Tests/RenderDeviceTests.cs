/*
 * Draws named scenes through the GL device and checks the pixels and the log. Draw starts a child
 * process for a scene, requires a clean exit and a saved screenshot, and returns the decoded
 * picture, the printed lines and the file's path. Tests then look for logged errors, probe pixels
 * or count them by colour with loose thresholds, and many also compare the file with a named
 * reference picture. The probes say what went wrong in terms of the scene, which a differing
 * picture alone does not. Positions are relative to the scene's size or fixed in pixels, so
 * changing a scene's layout means changing them too.
 */
using Vorn.TestSupport;

namespace Vorn.Engine.Raylib.Tests;

/// <summary>The render model drawn through the window's GL device, each scene in its own process.</summary>
[Collection(DisplayCollection.Name)]
public sealed class RenderDeviceTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vorn-render-").FullName;

    /// <summary>
    /// xUnit calls this after a failed test as well, so the pictures in this folder do not outlast
    /// the test.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private (PngImage Image, string[] Lines, string Shot) Draw(string scene)
    {
        // The scene's name is the file name, so a test that draws two scenes gets two separate
        // pictures.
        string shot = Path.Combine(_folder, scene + ".png");
        (int code, string output) = DotnetProcess.Run(ScenarioEntry.Assembly, _folder, null, ScenarioEntry.RenderScene, scene, shot);
        Assert.True(code == 0, $"exit {code}: {output}");
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Confirmed before the PNG is read, so a failed capture is reported as such and not as a
        // missing or unreadable file.
        Assert.Contains("screenshot True", lines);
        return (PngImage.Read(shot), lines, shot);
    }

    /// <summary>
    /// Keeps lines that Errors drops, for text that may stand on a continuation line.
    /// </summary>
    private static string Joined(string[] lines) => string.Join('\n', lines);

    /// <summary>
    /// Picks the lines that begin with Error or Exception; an empty result means none was logged,
    /// and other log lines do not fail a test.
    /// </summary>
    private static string Errors(string[] lines) => string.Join('\n', lines.Where(l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Exception", StringComparison.Ordinal)));

    [DisplayFact]
    public void A_lit_mesh_shows_its_lit_and_shaded_faces_and_its_shadow()
    {
        (PngImage image, string[] lines, string shot) = Draw(RenderScenario.LitMesh);
        Assert.Equal("", Errors(lines));
        // the instanced row of green cubes stands behind the orange one
        int green = 0;
        for (int x = 0; x < RenderScenario.Width; x++)
        {
            // Only rows 30 to 79 are searched. Green must lead both red and blue by more than 40,
            // so (90, 160, 80) counts, while orange such as (230, 140, 40) and any grey do not.
            for (int y = 30; y < 80; y++)
                green += image[x, y] is { G: > 120 } p && p.G > p.R + 40 && p.G > p.B + 40 ? 1 : 0;
        }

        Assert.True(green > 20, $"{green} green pixels of the instanced row");
        ReferenceImage.AssertMatches("render-lit-mesh", shot);
    }

    [DisplayFact]
    public void Debug_lines_show_over_the_scene_in_their_colours_while_visible()
    {
        (PngImage image, string[] lines, string shot) = Draw(RenderScenario.DebugLines);
        Assert.Equal("", Errors(lines));
        int blue = 0, yellow = 0, green = 0;
        for (int y = 0; y < RenderScenario.Height; y++)
        {
            for (int x = 0; x < RenderScenario.Width; x++)
            {
                // The three patterns exclude one another, so a pixel adds to one count at most,
                // and blended pixels at a line's edge may add to none.
                Rgba32 p = image[x, y];
                blue += p is { B: > 200, R: < 60, G: < 60 } ? 1 : 0;
                yellow += p is { R: > 200, G: > 200, B: < 60 } ? 1 : 0;
                green += p is { G: > 200, R: < 60, B: < 60 } ? 1 : 0;
            }
        }

        Assert.True(blue > 30 && yellow > 30 && green > 30, $"blue {blue}, yellow {yellow}, green {green}");
        ReferenceImage.AssertMatches("render-debug-lines", shot);
    }

    [DisplayFact]
    public void A_lightmapped_ground_shows_its_checker_and_the_probes_light_a_cube_warm_from_above()
    {
        (PngImage image, string[] lines, string shot) = Draw(RenderScenario.BakedLighting);
        Assert.Equal("", Errors(lines));
        // the near ground shows both squares of the checker
        (int bright, int dark) = (0, 0);
        for (int x = 0; x < RenderScenario.Width; x++)
        {
            // The bottom 25 rows hold the ground nearest the camera. Red from 70 to 150 counts as
            // neither square, which keeps blurred borders of the checker out of both totals.
            for (int y = RenderScenario.Height - 25; y < RenderScenario.Height; y++)
            {
                bright += image[x, y].R > 150 ? 1 : 0;
                dark += image[x, y] is { R: < 70, G: < 70 } ? 1 : 0;
            }
        }

        Assert.True(bright > 100 && dark > 100, $"{bright} bright and {dark} dark ground pixels");
        ReferenceImage.AssertMatches("render-baked-lighting", shot);
    }

    [DisplayFact]
    public void Blits_made_before_the_frame_show_and_a_volume_is_read_by_its_third_coordinate()
    {
        (PngImage image, string[] lines, string shot) = Draw(RenderScenario.VolumeBlits);
        Assert.Equal("", Errors(lines));
        // The three probes lie on the middle row: the copied picture on the left, then two slices
        // of the volume. If the third coordinate were ignored, the last two could not differ as
        // green and blue.
        int y = RenderScenario.Height / 2;
        Rgba32 copied = image[RenderScenario.Width / 2 - 48, y];
        Rgba32 middle = image[RenderScenario.Width / 2 + 16, y];
        Rgba32 back = image[RenderScenario.Width / 2 + 50, y];
        Assert.True(copied is { R: > 200, G: < 40, B: < 40 }, $"copied {copied}");
        Assert.True(middle is { G: > 200, R: < 40, B: < 40 }, $"middle slice {middle}");
        Assert.True(back is { B: > 200, R: < 40, G: < 40 }, $"back slice {back}");
        ReferenceImage.AssertMatches("render-volume-blits", shot);
    }

    [DisplayFact]
    public void The_era_dissolve_cuts_a_building_behind_a_glowing_rim()
    {
        (PngImage image, string[] lines, string shot) = Draw(RenderScenario.EraDissolve);
        Assert.Equal("", Errors(lines));
        // The rim is found by its warm colour: (255, 160, 60) counts because 255 > 60 + 80,
        // whereas white fails because its blue is as high as its red.
        int rim = 0;
        for (int x = 0; x < RenderScenario.Width; x++)
        {
            for (int y = 0; y < RenderScenario.Height; y++)
                rim += image[x, y] is { R: > 180 } p && p.R > p.B + 80 ? 1 : 0;
        }

        Assert.True(rim > 10, $"{rim} rim pixels");
        ReferenceImage.AssertMatches("render-era-dissolve", shot);
    }

    /// <summary>
    /// Quads 0 and 2 carry their own red and blue, and 1 and 3 carry nothing. Because they
    /// alternate, a value left over from the previous draw would tint a quad that should be white.
    /// </summary>
    [DisplayFact]
    public void Draws_of_one_material_show_their_own_values_and_the_plain_ones_between_show_the_materials()
    {
        (PngImage image, string[] lines, _) = Draw(RenderScenario.PerDrawValues);
        Assert.Equal("", Errors(lines));
        Rgba32[] centres = [.. Enumerable.Range(0, 4).Select(i => image[QuadColumn(i), RenderScenario.Height / 2])];
        Assert.True(centres[0] is { R: > 200, G: < 60, B: < 60 }, centres[0].ToString());
        Assert.True(centres[1] is { R: > 200, G: > 200, B: > 200 }, centres[1].ToString());
        Assert.True(centres[2] is { R: < 60, G: < 60, B: > 200 }, centres[2].ToString());
        Assert.True(centres[3] is { R: > 200, G: > 200, B: > 200 }, centres[3].ToString());
    }

    /// <summary>
    /// Draws the same quads twice, once instanced and once separately, and uses the second picture
    /// as the expected one.
    /// </summary>
    [DisplayFact]
    public void Instances_of_one_material_with_their_own_values_look_like_the_same_quads_drawn_one_by_one()
    {
        (PngImage image, string[] lines, string shot) = Draw(RenderScenario.PerInstanceValues);
        (PngImage apart, string[] apartLines, _) = Draw(RenderScenario.PerInstanceValuesApart);
        // The joined text is empty only if both runs logged no error.
        Assert.Equal("", Errors(lines) + Errors(apartLines));
        // The draw counts prove that the two runs took different paths; without them, instancing
        // that silently fell back to single draws would still give equal pictures.
        Assert.Contains("draws 1", lines);
        Assert.Contains("draws 7", apartLines);
        int differ = 0;
        for (int y = 0; y < RenderScenario.Height; y++)
        {
            for (int x = 0; x < RenderScenario.Width; x++)
                differ += image[x, y] == apart[x, y] ? 0 : 1;
        }

        // No tolerance is needed, as both pictures come from the same device and must agree in
        // every pixel.
        Assert.Equal(0, differ);

        // each quad shows its own tint, the last the material's grey
        Rgba32 red = image[RenderScenario.Width / 2 - 62, RenderScenario.Height / 2 - 30];
        Rgba32 grey = image[RenderScenario.Width / 2 + 21, RenderScenario.Height / 2 + 30];
        Assert.True(red is { R: > 200, G: < 60, B: < 60 }, red.ToString());
        Assert.True(grey is { R: > 100 and < 160, G: > 100 and < 160 }, grey.ToString());
        ReferenceImage.AssertMatches("render-per-instance-values", shot);
    }

    /// <summary>The screen column of the middle of quad <paramref name="i"/> of the per-draw scene.</summary>
    private static int QuadColumn(int i)
    {
        // Quad i sits at x = -1.5 + i and at a depth of 4 + 0.5i. These numbers must agree with
        // the scene's camera and quad positions.
        float x = -1.5f + i;
        float depth = 5f - 1f + (i * 0.5f);
        // Half the view's width at that depth, from a vertical half-angle of 30 degrees and the
        // aspect ratio.
        float half = MathF.Tan(MathF.PI / 6f) * depth * RenderScenario.Width / RenderScenario.Height;
        // Maps x from -half..half to 0..Width. In a picture of 200 by 150, for example, quad 0 has
        // half = 3.08 and lands on column 51, and quad 3 has half = 4.23 and lands on column 135.
        return (int)MathF.Round((0.5f + (x / half / 2f)) * RenderScenario.Width);
    }

    [DisplayFact]
    public void Transparent_panes_blend_back_to_front_over_the_opaque_wall()
    {
        (PngImage image, string[] lines, string shot) = Draw(RenderScenario.TransparentOverOpaque);
        Assert.Equal("", Errors(lines));
        // where both panes cover the wall: the near blue over the far green over red
        Rgba32 both = image[RenderScenario.Width / 2, RenderScenario.Height / 2];
        // The bounds catch a wrong order. With panes of alpha 0.5, for instance, the right order
        // gives about 64 red, 64 green and 128 blue; swapping the panes would leave blue at 64,
        // and a missing pane would leave red at 128.
        Assert.True(both.B > 100 && both.G > 40 && both.R > 40 && both.R < 100, both.ToString());
        ReferenceImage.AssertMatches("render-transparent-over-opaque", shot);
    }

    [DisplayFact]
    public void A_render_texture_drawn_by_one_camera_shows_on_another_cameras_quad()
    {
        (PngImage image, string[] lines, string shot) = Draw(RenderScenario.RenderTextureQuad);
        Assert.Equal("", Errors(lines));
        // the quad carries the inner camera's yellow background and its blue cube
        int yellow = 0, blue = 0;
        // Steps of 3 over this window give 30 rows by 34 columns, 1020 samples, against which the
        // minimum counts below are set.
        for (int y = 30; y < 120; y += 3)
        {
            for (int x = 50; x < 150; x += 3)
            {
                Rgba32 p = image[x, y];
                yellow += p is { R: > 200, G: > 200, B: < 60 } ? 1 : 0;
                blue += p is { B: > 200, R: < 60, G: < 60 } ? 1 : 0;
            }
        }

        Assert.True(yellow > 50 && blue > 10, $"yellow {yellow}, blue {blue}");
        // read back from the render texture itself: its yellow background and the blue cube in its middle
        Assert.Contains("read-back corner RGBA(255, 255, 0, 255) centre RGBA(0, 0, 255, 255)", lines);
        ReferenceImage.AssertMatches("render-render-texture-quad", shot);
    }

    [DisplayFact]
    public void An_orthographic_ui_camera_draws_over_a_perspective_one()
    {
        (PngImage image, string[] lines, string shot) = Draw(RenderScenario.UiOverPerspective);
        Assert.Equal("", Errors(lines));
        // the button at the panel's centre (pixels from the screen's centre, y up): red over white over the picture
        Rgba32 button = image[RenderScenario.Width / 2 - 50, RenderScenario.Height / 2 + 35];
        Assert.True(button is { R: > 200, G: < 50, B: < 50 }, button.ToString());
        // Twenty pixels to the right of the button's centre, past its edge but still on the panel.
        Rgba32 panel = image[RenderScenario.Width / 2 - 50 + 20, RenderScenario.Height / 2 + 35];
        Assert.True(panel is { R: > 180, G: > 180, B: > 180 }, panel.ToString());
        // Outside the panel, where the perspective camera's picture must remain visible under the
        // UI.
        Rgba32 cube = image[RenderScenario.Width / 2 + 10, RenderScenario.Height / 2];
        Assert.True(cube is { G: > 200, R: < 50 }, cube.ToString());
        ReferenceImage.AssertMatches("render-ui-over-perspective", shot);
    }

    [DisplayFact]
    public void Bad_shaders_and_oversized_textures_are_refused_with_a_logged_error_and_drawing_goes_on()
    {
        (PngImage image, string[] lines, string shot) = Draw(RenderScenario.BadInput);
        string errors = Errors(lines);
        Assert.Contains("Shader error in 'Test/Broken', pass 0 (Main) (drawn with the error shader): fragment: ", errors, StringComparison.Ordinal);
        // Searched in the whole output, because the driver's message can run over several lines
        // and only the first begins with Error.
        Assert.Contains("undefinedValue", Joined(lines), StringComparison.Ordinal);
        Assert.Contains("Texture 'big' (512x512) is larger than the device's limit of 256; it is drawn as white.", errors, StringComparison.Ordinal);
        Assert.Contains("Render texture 'too large' (1024x1024) is larger than the device's limit of 256; nothing is drawn into it.", errors, StringComparison.Ordinal);
        // each refusal is logged once although the frames go on
        Assert.Single(lines, l => l.Contains("Shader error", StringComparison.Ordinal));
        // A count of one also shows that the refusal is remembered, since a texture checked afresh
        // in each frame would log again.
        Assert.Single(lines, l => l.Contains("Texture 'big'", StringComparison.Ordinal));
        // the broken shader shows as the error colour; the big texture samples white, tinted cyan
        Rgba32 error = image[RenderScenario.Width / 2 - 33, RenderScenario.Height / 2];
        Assert.True(error is { R: > 200, G: < 50, B: > 200 }, error.ToString());
        Rgba32 white = image[RenderScenario.Width / 2 + 33, RenderScenario.Height / 2];
        // White times a cyan tint is cyan, so low red together with high green and blue shows both
        // that the fallback was sampled and that the tint still applied.
        Assert.True(white is { R: < 50, G: > 200, B: > 200 }, white.ToString());
        ReferenceImage.AssertMatches("render-bad-input", shot);
    }

    [DisplayFact]
    public void Particles_draw_as_squares_in_the_world_behind_what_hides_them_and_on_the_ui_layer()
    {
        (PngImage image, string[] lines, string shot) = Draw(RenderScenario.Particles);
        Assert.Equal("", Errors(lines));
        int yellow = 0, cyan = 0, red = 0;
        // Every second row and column is read, a quarter of the pixels, so the minimum counts
        // below refer to that quarter.
        for (int y = 0; y < RenderScenario.Height; y += 2)
        {
            for (int x = 0; x < RenderScenario.Width; x += 2)
            {
                Rgba32 p = image[x, y];
                yellow += p is { R: > 180, G: > 150, B: < 120 } ? 1 : 0;
                cyan += p is { R: < 120, G: > 180, B: > 180 } ? 1 : 0;
                red += p is { R: > 200, G: < 60, B: < 60 } ? 1 : 0;
            }
        }

        Assert.True(yellow > 40 && cyan > 10 && red > 100, $"yellow {yellow}, cyan {cyan}, red {red}");
        // the wall's middle is in front of the squares inside it; the UI squares sit at the top right
        Rgba32 middle = image[RenderScenario.Width / 2, RenderScenario.Height / 2];
        // Red here means the wall was not overdrawn, so the particles respect its depth.
        Assert.True(middle is { R: > 200, G: < 60 }, middle.ToString());
        // The top left corner has no square and must show the dark blue background, which guards
        // against particles or UI squares spreading over the whole picture.
        Assert.True(image[10, 10] is { B: > 30, R: < 30 }, image[10, 10].ToString());
        ReferenceImage.AssertMatches("render-particles", shot);
    }

    /// <summary>
    /// Draws the scene with and without bloom and compares the same pixel, so the brightness beside
    /// the quad can only be credited to the pass.
    /// </summary>
    [DisplayFact]
    public void A_bright_quad_glows_past_its_edges_through_the_bloom_pass_and_not_without_it()
    {
        (PngImage image, string[] lines, string shot) = Draw(RenderScenario.Bloom);
        (PngImage plain, string[] plainLines, _) = Draw(RenderScenario.BloomOff);
        Assert.Equal("", Errors(lines) + Errors(plainLines));
        // a few pixels beside the quad's edge: lit by the glow with bloom, the dark background without
        int x = RenderScenario.Width / 2 + 45;
        int y = RenderScenario.Height / 2;
        Rgba32 glow = image[x, y];
        Rgba32 dark = plain[x, y];
        Assert.True(glow.R > dark.R + 40 && glow.G > dark.G + 25, $"glow {glow}, without bloom {dark}");
        // Confirms that the probe lies outside the quad; were it inside, the plain picture would
        // be bright here too.
        Assert.True(dark is { R: < 30, G: < 30 }, dark.ToString());
        // inside the quad both are bright
        Assert.True(image[RenderScenario.Width / 2, y] is { R: > 240, G: > 200 } && plain[RenderScenario.Width / 2, y] is { R: > 240 });
        ReferenceImage.AssertMatches("render-bloom", shot);
    }

    [DisplayFact]
    public void A_multisampled_picture_blends_its_edges_and_a_single_sampled_one_steps()
    {
        (PngImage image, string[] lines, string shot) = Draw(RenderScenario.Msaa);
        (PngImage plain, string[] plainLines, _) = Draw(RenderScenario.MsaaOff);
        Assert.Equal("", Errors(lines) + Errors(plainLines));
        // Counts pixels whose red lies from 31 to 224, that is neither black nor white. A hard
        // edge produces almost none, and an averaged one produces them along its length.
        static int Between(PngImage p)
        {
            int n = 0;
            for (int y = 0; y < RenderScenario.Height; y++)
            {
                for (int x = 0; x < RenderScenario.Width; x++)
                    n += p[x, y].R is > 30 and < 225 ? 1 : 0;
            }

            return n;
        }

        int blended = Between(image);
        int stepped = Between(plain);
        // The floor of 100 decides when the plain picture has few such pixels, and the factor of 5
        // when it has more: 30 stepped pixels demand over 150 blended ones.
        Assert.True(blended > 100 && blended > stepped * 5, $"edge pixels between black and white: {blended} with 4 samples, {stepped} with 1");
        ReferenceImage.AssertMatches("render-msaa", shot);
    }

    [DisplayFact]
    public void A_ui_overlay_copies_the_screen_it_drew_over_at_half_size()
    {
        (_, string[] lines, _) = Draw(RenderScenario.UICopy);
        // The evidence is in the printed line, so the picture itself is not used; corner and
        // centre differ in colour, which shows that the copy holds a picture and not one flat
        // fill.
        Assert.Equal("", Errors(lines));
        Assert.Contains("ui copy 100x75 corner RGBA(255, 0, 0, 255) centre RGBA(0, 255, 0, 255)", lines);
    }

    [DisplayFact]
    public void A_render_objects_feature_that_tests_depth_always_draws_its_layer_through_a_wall()
    {
        (PngImage image, string[] lines, string shot) = Draw(RenderScenario.ThroughWall);
        Assert.Equal("", Errors(lines));
        int y = RenderScenario.Height / 2;
        // The two probes mirror each other about the centre behind the same wall. The left one
        // must show the blue object, and the right one the wall's red, so the feature has to
        // affect its own layer without switching off depth testing for the rest.
        Rgba32 seen = image[RenderScenario.Width / 2 - 30, y];
        Rgba32 hidden = image[RenderScenario.Width / 2 + 30, y];
        Assert.True(seen is { B: > 200, R: < 60 }, "through the wall: " + seen);
        Assert.True(hidden is { R: > 200, B: < 60 }, "behind the wall: " + hidden);
        ReferenceImage.AssertMatches("render-through-wall", shot);
    }
}
