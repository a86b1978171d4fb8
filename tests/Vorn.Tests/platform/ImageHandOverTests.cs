/*
 * Exercises image upload, download and screenshots through a started client, checking the files
 * written, the messages heard and the refusals. `Started` builds the fixture, runs a frame and
 * hangs a listener on the shared `VORNSDK.Instance`; tests then act, run two frames and read the
 * list, because an announcement comes on the second frame after the call. Expected bytes are made
 * again by `Png`, and expected upload names come from the fixture's clock. The two screenshot
 * tests build nothing and put the bridge on an object themselves.
 */
using System.Globalization;
using Vorn.Core;
using Vorn.Engine.Logging;
using Vorn.Platform;
using Vorn.TestSupport;
using Vorn.Tests.Core.Support;

namespace Vorn.Tests.Platform;

/// <summary>Images handed to the scripts and copied out for the user, with every path kept inside its folder.</summary>
public class ImageHandOverTests
{
    /// <summary>
    /// Equal sizes must encode to equal bytes, since tests call this a second time to get the
    /// content they expect in a file.
    /// </summary>
    private static byte[] Png(int width, int height) => new PngImage(width, height).Encode();

    /// <summary>The start of a baseline JPEG: its markers up to the frame header, which holds the size.</summary>
    private static byte[] JpegHeader(int width, int height) =>
    [
        0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0,
        0xFF, 0xDB, 0x00, 0x04, 0x00, 0x00,
        0xFF, 0xC0, 0x00, 0x11, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1,
    ];

    /// <summary>
    /// The caller owns the returned fixture and must dispose it. The listener is added after the
    /// first frame, so messages delivered during that frame are not in the list.
    /// </summary>
    private static (StartupFixture F, List<string> Heard) Started()
    {
        var f = new StartupFixture();
        // Set before `Build`, and placed under the test's data folder so that saved pictures do
        // not land in a real user folder.
        f.Platform.UserPicturesFolder = Path.Combine(f.Core.DataFolder, "Album");
        f.Build();
        f.RunFrame();
        var heard = new List<string>();
        VORNSDK.Instance!.AddSdkCallBack(heard.Add);
        return (f, heard);
    }

    /// <summary>
    /// The name holds whole seconds of the fixture's clock, so uploads within one second share a
    /// file. Ask for it before the clock enters the next second, or it names a file that was not
    /// written.
    /// </summary>
    private static string UploadName(StartupFixture f) =>
        "upload_" + f.Core.Clock.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture) + ".png";

    [Theory]
    [InlineData("png")]
    [InlineData("jpeg")]
    [InlineData("text")]
    public void A_picked_image_is_copied_unchanged_and_announced_two_frames_later_with_its_size(string kind)
    {
        var (f, heard) = Started();
        using (f)
        {
            // The JPEG has no image data, so its size can only come from the frame header, where
            // height 480 is stored as 01 E0 and then width 640 as 02 80.
            byte[] bytes = kind switch
            {
                "png" => Png(3, 2),
                "jpeg" => JpegHeader(640, 480),
                _ => "not a picture"u8.ToArray(),
            };
            string gallery = Path.Combine(f.Core.DataFolder, "Gallery");
            Directory.CreateDirectory(gallery);
            // Both files hold the same bytes, so the check does not depend on which one the picker
            // takes.
            File.WriteAllBytes(Path.Combine(gallery, "b.bin"), bytes);
            File.WriteAllBytes(Path.Combine(gallery, "a.png"), bytes);
            f.Activity.PickerFolder = gallery;

            VORNSDK.Instance!.PickupGallery();
            string copy = VORNDef.PicturePath + UploadName(f);
            // The copy exists as soon as the call returns; the announcement is what waits for the
            // frames.
            Assert.Equal(bytes, File.ReadAllBytes(copy));
            f.RunFrame();
            Assert.Empty(heard);
            f.RunFrame();

            (int w, int h) = kind switch { "png" => (3, 2), "jpeg" => (640, 480), _ => (512, 512) };
            // Bytes that cannot be decoded are still copied and announced, with 512 by 512 as
            // their size. The PNG case expects height 2 before width 3, and the spacing of the
            // text counts too.
            Assert.Equal(["{\"opCode\":100002, \"height\":" + h + ", \"width\":" + w + ", \"path\":\"" + copy + "\"}"], heard);
            Assert.Equal(kind == "text", f.Core.Log.Entries.Any(e => e.Type == LogType.Warning && e.Text.Contains("no picture the engine decodes", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void A_path_with_backslashes_and_nul_characters_is_read_as_the_plain_path_and_the_second_upload_of_a_second_wins()
    {
        var (f, heard) = Started();
        using (f)
        {
            Directory.CreateDirectory(Path.Combine(f.Core.DataFolder, "in"));
            File.WriteAllBytes(Path.Combine(f.Core.DataFolder, "in", "one.png"), Png(1, 1));
            File.WriteAllBytes(Path.Combine(f.Core.DataFolder, "in", "two.png"), Png(2, 2));

            // The backslash is read as a folder separator and the NUL is dropped, which gives
            // in/one.png, resolved against the data folder.
            UploadImage.Upload("in\\o\0ne.png");
            UploadImage.Upload(Path.Combine(f.Core.DataFolder, "in", "two.png"));
            f.RunFrame();
            f.RunFrame();

            // Both uploads fall in the same second and so write the same file; the later 2 by 2
            // image replaces the 1 by 1 one, and a single message announces it.
            Assert.Equal(Png(2, 2), File.ReadAllBytes(VORNDef.PicturePath + UploadName(f)));
            string only = Assert.Single(heard);
            Assert.Contains("\"height\":2, \"width\":2", only, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void An_image_of_the_data_folder_is_saved_for_the_user_and_announced_two_frames_later()
    {
        var (f, heard) = Started();
        using (f)
        {
            File.WriteAllBytes(Path.Combine(f.Core.DataFolder, "shot.bin"), Png(4, 4));

            // The source is relative to the data folder and the target name has no extension; the
            // saved file is looked up below as shot.png.
            UploadImage.Download("shot.bin", "shot");
            VORNSDK.Instance!.DownloadImageToAlbum(Path.Combine(f.Core.DataFolder, "shot.bin"));
            f.RunFrame();
            Assert.Empty(heard);
            f.RunFrame();

            Assert.Equal(Png(4, 4), File.ReadAllBytes(Path.Combine(f.Core.DataFolder, "Album", "shot.png")));
            Assert.Equal(["{\"opCode\":103, \"status\":1}"], heard);
        }
    }

    [Fact]
    public void The_announced_path_is_a_json_string_even_with_quotes_in_it()
    {
        Assert.Equal("\"/d/Pictures/upload_1.png\"", UploadImage.JsonString("/d/Pictures/upload_1.png"));
        Assert.Equal("\"a\\\"b\\\\c\\u000a\"", UploadImage.JsonString("a\"b\\c\n"));
        Assert.Equal("a\"b\\c\n", System.Text.Json.JsonSerializer.Deserialize<string>(UploadImage.JsonString("a\"b\\c\n")));
    }

    [Theory]
    [InlineData("upload", "../outside.png")]
    [InlineData("upload", "/etc/hostname")]
    [InlineData("upload", "in/../../outside.png")]
    [InlineData("download", "../outside.png")]
    [InlineData("download", "/etc/hostname")]
    [InlineData("name", "../escape")]
    [InlineData("name", "sub/dir")]
    [InlineData("name", "")]
    public void Paths_outside_the_data_folder_and_names_that_are_no_plain_file_name_are_refused_with_a_logged_error(string what, string path)
    {
        var (f, heard) = Started();
        using (f)
        {
            // This is where the climbing paths lead: in/../../outside.png goes from in to the data
            // folder and then to its parent.
            string outside = Path.Combine(Path.GetDirectoryName(f.Core.DataFolder)!, "outside.png");
            // The source exists for the name cases, so the target name alone can cause their
            // refusal.
            File.WriteAllBytes(Path.Combine(f.Core.DataFolder, "ok.png"), Png(1, 1));

            Assert.Throws<UnauthorizedAccessException>(() =>
            {
                switch (what)
                {
                    case "upload":
                        UploadImage.Upload(path);
                        break;
                    case "download":
                        UploadImage.Download(path, "copy");
                        break;
                    default:
                        UploadImage.Download("ok.png", path);
                        break;
                }
            });
            // Two frames are enough for an accepted image to be announced, so an empty list
            // afterwards means that nothing was queued.
            f.RunFrame();
            f.RunFrame();

            Assert.Empty(heard);
            Assert.Contains(f.Core.Log.Entries, e => e.Type == LogType.Error && e.Text.Contains("[UploadImage]", StringComparison.Ordinal));
            Assert.False(File.Exists(outside));
            Assert.Empty(Directory.GetFiles(VORNDef.PicturePath));
            // A refusal may leave the album folder missing or empty; listing a missing folder
            // would throw, hence the check for existence first.
            Assert.False(Directory.Exists(f.Platform.UserPicturesFolder) && Directory.GetFileSystemEntries(f.Platform.UserPicturesFolder).Length > 0);
        }
    }

    [Fact]
    public void The_pictures_folder_of_the_picker_may_lie_outside_the_data_folder_once_it_is_named()
    {
        var (f, heard) = Started();
        using (f)
        {
            string gallery = Path.Combine(Path.GetTempPath(), "vorn-gallery-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(gallery);
            try
            {
                string picture = Path.Combine(gallery, "p.png");
                File.WriteAllBytes(picture, Png(2, 3));
                // The same file is refused until its folder is added to `ImageSources`, which
                // shows that the entry is what lets it through.
                Assert.Throws<UnauthorizedAccessException>(() => UploadImage.Upload(picture));

                f.Platform.ImageSources.Add(gallery);
                f.Activity.NextPickedImage = picture;
                VORNSDK.Instance!.TakePhoto();
                f.RunFrame();
                f.RunFrame();

                Assert.Contains("\"height\":3, \"width\":2", Assert.Single(heard), StringComparison.Ordinal);
            }
            finally
            {
                // The folder lies outside the data folder, so the test removes it itself, even
                // when an assertion fails.
                Directory.Delete(gallery, true);
            }
        }
    }

    [Fact]
    public void A_screenshot_is_decoded_into_the_chat_texture_and_bytes_that_are_no_picture_give_none()
    {
        using var f = new StartupFixture();
        VORNSDK sdk = new Vorn.Engine.Scene.GameObject(DesktopActivity.DefaultTarget).AddComponent<VORNSDK>();
        var picture = new PngImage(3, 2);
        picture[0, 0] = new Rgba32(200, 10, 20, 255);
        f.Activity.Answer("getScreenShot", _ => picture.Encode());
        Vorn.Engine.Assets.Texture2D before = sdk.chatTexture;

        Vorn.Engine.Assets.Texture2D? shot = sdk.GetScreenShot();

        // The screenshot is loaded into the existing texture object, so a reference taken earlier
        // shows the new picture.
        Assert.Same(before, shot);
        Assert.Equal((3, 2, "ChatTexture"), (shot!.Width, shot.Height, shot.Name));
        // The image counts rows from the top and the texture from the bottom, so pixel (0, 0) of a
        // picture 2 high is read at (0, 1).
        Assert.Equal(new Vorn.Engine.Mathematics.Color32(200, 10, 20, 255), shot.GetPixel32(0, 1));
        f.Activity.Answer("getScreenShot", _ => "not a picture"u8.ToArray());
        Assert.Null(sdk.GetScreenShot());
        f.Activity.Answer("getScreenShot", _ => null);
        Assert.Null(sdk.GetScreenShot());
    }

    [Fact]
    public void A_picked_file_over_the_size_bound_is_refused_before_anything_is_written()
    {
        var (f, heard) = Started();
        using (f)
        {
            string big = Path.Combine(f.Core.DataFolder, "huge.png");
            using (var stream = File.Create(big))
            {
                // Setting the length gives a file one byte over the bound without writing its
                // content. The stream is closed before the upload opens the file.
                stream.SetLength(UploadImage.MaxImageBytes + 1);
            }

            Assert.Throws<IOException>(() => UploadImage.Upload(big));
            f.RunFrame();
            f.RunFrame();

            Assert.Empty(heard);
            Assert.Empty(Directory.GetFiles(VORNDef.PicturePath));
        }
    }

    private sealed class FixedCapture(byte[] png) : Vorn.Engine.Device.IScreenCapture
    {
        public byte[]? CaptureLastFramePng() => png;
    }

    [Fact]
    public void The_activitys_screenshots_are_the_windows_last_frame_as_bytes_and_as_files()
    {
        using var f = new StartupFixture();
        VORNSDK sdk = new Vorn.Engine.Scene.GameObject(DesktopActivity.DefaultTarget).AddComponent<VORNSDK>();
        byte[] frame = Png(5, 4);
        string folder = Path.Combine(f.Core.DataFolder, "Screenshots");
        f.Activity.ScreenshotFolder = folder;

        // With no screen capture set, the picture is null and the file variant does not even
        // create its folder.
        Assert.Null(sdk.GetScreenShot());
        sdk.GetScreenShotBytes(1f);
        Assert.False(Directory.Exists(folder));

        f.Engine.ScreenCapture = new FixedCapture(frame);
        // The tuple is evaluated from left to right, so `GetScreenShot` has already filled the
        // chat texture when its height is read.
        Assert.Equal((5, 4), (sdk.GetScreenShot()!.Width, sdk.chatTexture.Height));
        sdk.GetScreenShotBytes(0.5f);
        Assert.Equal(frame, File.ReadAllBytes(Assert.Single(Directory.GetFiles(folder, "screenshot_*.png"))));
    }
}
