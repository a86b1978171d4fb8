using Vorn.TestSupport;

namespace Vorn.Client.Tests;

/// <summary>The demo's sprite-sheet eggs as the client shows them, each held at a chosen frame.</summary>
[Collection(DisplayCollection.Name)]
public sealed class DemoHatchingPictureTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-client-eggs-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>Holds both eggs half way through their sheets once they are there.</summary>
    private const string HoldEggs = """
            local held = {}
            UpdateBeat:Add(function()
                local screen = Engine.GameObject.Find("DemoScreen")
                local egg = screen and screen.transform:Find("Egg")
                local nest = Engine.GameObject.Find("Nest Egg")
                local found = { screen = egg and egg.gameObject, nest = nest }
                for name, go in pairs(found) do
                    if go ~= nil and not held[name] then
                        local animator = go:GetComponent("Sprite2DAnimator")
                        held[name] = animator:Play("hatch", 0.5)
                        animator:Pause()
                        print("demo test: the " .. name .. " egg holds its middle frame " .. tostring(held[name]))
                    end
                end
            end)
        """;

    /// <summary>A part of a screenshot as a picture of its own.</summary>
    private static string Crop(string shot, int x, int y, int width, int height, string name)
    {
        PngImage image = PngImage.Read(shot);
        var rgba = new byte[width * height * 4];
        for (int row = 0; row < height; row++)
        {
            image.Pixels.Slice((((y + row) * image.Width) + x) * 4, width * 4).CopyTo(rgba.AsSpan(row * width * 4));
        }

        string path = Path.Combine(Path.GetDirectoryName(shot)!, name + ".png");
        File.WriteAllBytes(path, Vorn.Engine.Assets.PngEncoder.Encode(rgba, width, height, alpha: true));
        return path;
    }

    [DisplayFact]
    public void The_eggs_show_the_frame_their_sheets_are_held_at_on_the_screen_and_in_the_nest()
    {
        string package = DemoSceneTests.BuildPackage(_root, DemoSceneTests.ContentWithoutWebBundles(_root, HoldEggs));
        string shot = Path.Combine(_root, "eggs.png");

        (int code, string output) = ClientProcess.Run(_root, "--package", package, "--data", Path.Combine(_root, "data"), "--frames", "90", "--screenshot", shot);

        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Contains("demo test: the screen egg holds its middle frame true", output, StringComparison.Ordinal);
        Assert.Contains("demo test: the nest egg holds its middle frame true", output, StringComparison.Ordinal);
        // the screen's egg: its sheet's eighth picture, cracked round its middle, over the demo screen's panel
        string screenEgg = Crop(shot, 62, 138, 76, 84, "screen-egg");
        (int shell, int crack, _) = Count(screenEgg);
        Assert.True(shell > 400 && crack > 10, $"screen egg: shell {shell}, crack {crack}");
        ReferenceImage.AssertMatches("client-hatching-egg-screen", screenEgg);

        // the nest's egg on the ground in front of the dinosaur: its ninth picture, the top lifting off a green head
        string nestEgg = Crop(shot, 415, 415, 100, 130, "nest-egg");
        (shell, _, int head) = Count(nestEgg);
        Assert.True(shell > 800 && head > 100, $"nest egg: shell {shell}, head {head}");
        ReferenceImage.AssertMatches("client-hatching-egg-nest", nestEgg);
    }

    /// <summary>Pixels of the shell's cream, of the crack's dark brown and of the hatchling's green.</summary>
    private static (int Shell, int Crack, int Head) Count(string picture)
    {
        PngImage image = PngImage.Read(picture);
        int shell = 0, crack = 0, head = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                Rgba32 p = image[x, y];
                shell += p is { R: > 200, G: > 190, B: > 140 } ? 1 : 0;
                crack += p is { R: < 110, G: < 90, B: < 70 } && p.R > p.B ? 1 : 0;
                head += p is { G: > 150, R: < 140, B: < 120 } ? 1 : 0;
            }
        }

        return (shell, crack, head);
    }
}
