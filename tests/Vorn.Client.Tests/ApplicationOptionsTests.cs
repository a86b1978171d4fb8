/*
 * Checks how ClientOptions become application options, with the working folder and the environment
 * lookup passed in as arguments, so the expected paths do not depend on the machine.
 */
namespace Vorn.Client.Tests;

public sealed class ApplicationOptionsTests
{
    /// <summary>
    /// Only HOME has a value; the null for other names makes the data and cache folders fall back
    /// to .local/share and .cache beneath it.
    /// </summary>
    private static string? Env(string name) => name switch
    {
        "HOME" => "/home/dino",
        _ => null,
    };

    [Fact]
    public void Relative_folders_are_taken_against_the_working_folder()
    {
        ClientOptions options = new("out/package/vorn.apk", "save", false, null, null, false);

        var app = options.ToApplicationOptions("/work/game", Env);

        Assert.Equal("/work/game/out/package/vorn.apk", app.PackagePath);
        Assert.Equal("/work/game/save", app.DataDirectory);
        Assert.Equal("/work/game", app.WorkingDirectory);
    }

    [Fact]
    public void Without_a_data_folder_the_user_data_folder_is_used_and_no_package()
    {
        ClientOptions options = new(null, null, true, 3, null, false);

        var app = options.ToApplicationOptions("/work/game", Env);

        Assert.Null(app.PackagePath);
        Assert.Equal("/home/dino/.local/share/vorn", app.DataDirectory);
        Assert.Equal("/home/dino/.cache/vorn", app.CacheDirectory);
    }
}
