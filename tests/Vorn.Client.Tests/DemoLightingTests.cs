using Vorn.TestSupport;

namespace Vorn.Client.Tests;

/// <summary>
/// The demo world's baked light, day and night and teleport, drawn by the client with its screens put away:
/// the ground under its baked lightmap, the dinosaur lit by the baked probes.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class DemoLightingTests : IDisposable
{
    // runs once the world and the dinosaur are in, with the screens out of the picture
    private const string WorldOnly = """
            local world = function(tool) WORLD
            Demo.WhenWorldReady(function()
                local ui = Engine.GameObject.FindWithTag("LUI")
                if ui ~= nil then ui:SetActive(false) end
                local tool = Engine.GameObject.Find("Lighting"):GetComponent("DayAndNightLightChangeTool")
                world(tool)
            end)
        """;

    private readonly string _root = Directory.CreateTempSubdirectory("vorn-client-lighting-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [DisplayFact]
    public void The_ground_shows_the_baked_shadow_of_the_hut_and_the_dinosaur_takes_the_probes_light()
    {
        (PngImage image, string output) = Shot("client-world-baked", "print('world lit') end");
        Assert.Contains("world lit", output, StringComparison.Ordinal);
        // open ground in front of the dinosaur takes the lightmap's full light (the sun and the sky would
        // light it far brighter, about 190 in red, without the bake) ...
        Rgba32 open = image[640, 660];
        Assert.InRange(open.R, 105, 140);
        // ... and shadows lie brown and dark on it beside the rocks
        int shadow = 0;
        for (int y = 470; y < 540; y++)
        {
            for (int x = 150; x < 1150; x++)
                shadow += image[x, y] is { R: > 40 and < 75 } p && p.G < p.R && p.B < p.G && p.R - p.G < 25 ? 1 : 0;
        }

        Assert.True(shadow > 200, $"{shadow} shadowed ground pixels");
    }

    [DisplayFact]
    public void Night_darkens_and_cools_the_world_and_the_midpoint_lies_between()
    {
        (PngImage day, _) = Shot("client-world-day", "tool:setLerpValue(0) end");
        (PngImage mid, _) = Shot("client-world-dusk", "tool:setLerpValue(0.5) end");
        (PngImage night, _) = Shot("client-world-night", "tool:setLerpValue(1) end");
        // the sky stays the camera's; the ground in front of the dinosaur dims step by step
        int d = Sum(day[640, 650]), m = Sum(mid[640, 650]), n = Sum(night[640, 650]);
        Assert.True(d > m && m > n, $"day {d}, midpoint {m}, night {n}");
        Rgba32 dusk = night[640, 650];
        Assert.True(dusk.B >= dusk.R, $"night ground {dusk}");
    }

    [DisplayFact]
    public void A_teleport_at_half_keeps_the_dinosaurs_lower_half_under_a_glowing_band()
    {
        (PngImage image, string output) = Shot("client-world-teleport", """
                -- the glider's pale trail would pass for the band
                Engine.GameObject.Find("Glider"):SetActive(false)
                local WorldFx = require("worldfx")
                WorldFx.Teleport()
                UpdateBeat:Add(function()
                    local effect = WorldFx.teleport
                    -- the effect time is 0 until the first frame of the transition writes it
                    if effect ~= nil and effect.Speed > 0 and effect.EffectTime > 0 and effect.EffectTime <= 0.5 then
                        effect.Speed = 0
                        print(string.format("teleport held at %.2f", effect.EffectTime))
                    end
                end)
            end
            """);
        Assert.Matches(@"teleport held at 0\.(4[6-9]|50)", output);
        // the band in the teleport colour (0.45, 0.9, 1) brightened, far paler than the sky, runs across the
        // body at half the creature's height: above it the neck and the head are gone
        int glow = 0, top = int.MaxValue, bottom = 0;
        for (int y = 150; y < 600; y += 2)
        {
            for (int x = 300; x < 1000; x += 2)
            {
                if (image[x, y] is { B: > 235, G: > 235, R: > 120 and < 230 })
                    (glow, top, bottom) = (glow + 1, Math.Min(top, y), Math.Max(bottom, y));
            }
        }

        Assert.True(glow > 200, $"{glow} samples of the teleport band");
        Assert.True(top > 290 && bottom < 390, $"the band runs from {top} to {bottom}");
    }

    [DisplayFact]
    public void Halfway_through_the_era_change_the_hut_gives_way_to_the_tower_behind_a_glowing_rim()
    {
        (PngImage image, string output) = Shot("client-world-era-change", """
                local WorldFx = require("worldfx")
                local changed = WorldFx.ChangeEra()
                local state = Engine.GameObject.Find("Era Change"):GetComponent("LegacyAnimation"):GetState("era_forward")
                print("era change started " .. tostring(changed) .. ", clip " .. tostring(state ~= nil))
                UpdateBeat:Add(function()
                    if state.speed > 0 and state.time >= 1.25 then
                        state.speed = 0
                        print("era change held")
                    end
                end)
            end
            """);
        Assert.Contains("era change started true, clip true", output, StringComparison.Ordinal);
        Assert.Contains("era change held", output, StringComparison.Ordinal);
        int rim = 0, tower = 0;
        for (int y = 150; y < 500; y += 2)
        {
            for (int x = 700; x < 1100; x += 2)
            {
                Rgba32 p = image[x, y];
                rim += p is { R: > 200, G: > 90 and < 190, B: < 100 } ? 1 : 0;
                // below the horizon, where only the ground and the buildings are, blue is the tower
                tower += p.B > p.R + 25 && p.B > 120 && y is > 372 and < 440 ? 1 : 0;
            }
        }

        Assert.True(rim > 30, $"{rim} samples of the era rim");
        Assert.True(tower > 30, $"{tower} samples of the new tower");
    }

    private (PngImage Image, string Output) Shot(string reference, string world)
    {
        string folder = Path.Combine(_root, reference);
        Directory.CreateDirectory(folder);
        string script = WorldOnly.Replace("WORLD", world, StringComparison.Ordinal);
        string package = DemoSceneTests.BuildPackage(folder, DemoSceneTests.ContentWithoutWebBundles(folder, script));
        string shot = Path.Combine(folder, reference + ".png");

        (int code, string output) = ClientProcess.Run(folder, "--package", package, "--data", Path.Combine(folder, "data"), "--frames", "150", "--screenshot", shot);

        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.DoesNotContain("Shader error", output, StringComparison.Ordinal);
        Assert.DoesNotContain("LUA ERROR", output, StringComparison.Ordinal);
        ReferenceImage.AssertMatches(reference, shot);
        return (PngImage.Read(shot), output);
    }

    private static int Sum(Rgba32 p) => p.R + p.G + p.B;
}
