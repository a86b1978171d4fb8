/*
 * Runs the demo's Lua modules in a script state and checks their effects from C#. xUnit builds a
 * new instance for each test, so the constructor gives each one its own Lua state and temporary
 * data folder. Modules load from content/src in the repository, and print is replaced so that its
 * lines gather in the Lua table printed. The tests run Lua chunks that leave results in globals,
 * then read those globals back; the login test also compares them with what the development server
 * decoded.
 */
using Vorn.DevServer;
using Vorn.Lua;
using Vorn.Net;
using Vorn.TestSupport;
using Vorn.Tests.Script;

namespace Vorn.Tests.Net;

/// <summary>The demo's own script modules: the pb login the development server decodes, and the SQLite settings history.</summary>
public sealed class DemoLoginTests : IDisposable
{
    private readonly ScriptFixture _lua = new();
    private readonly string _data = Directory.CreateTempSubdirectory("vorn-demo-").FullName;

    public DemoLoginTests()
    {
        string scripts = Path.Combine(RepositoryRoot.Find(), "content", "src");
        // Turns a required module name into its .lua file under content/src; a missing file gives
        // null rather than an exception.
        _lua.State.FileReader = (_, name) =>
        {
            string path = Path.Combine(scripts, name + ".lua");
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        };
        _lua.State.DatabaseFolder = _data;
        _lua.Run("printed = {}; print = function(line) printed[#printed + 1] = line end");
    }

    public void Dispose()
    {
        // The state goes before the folder, because the settings database it works with lies in
        // that folder.
        _lua.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void The_server_decodes_the_demo_login_and_the_demo_reads_its_welcome()
    {
        using DevGameServer server = new DevGameServer(new DevGameServerOptions { Framing = GameFraming.Tcp }).Start();
        // Double braces insert the port, which is known only once the server has started.
        // Login.Start must run before connection is copied to a global, since the pump below reads
        // that global.
        _lua.Run($$"""
            Login = require('login')
            Login.port = {{server.Port}}
            Login.Start('ilse')
            connection = Login.connection
            function welcomed()
              for _, line in ipairs(printed) do if line:find('demo login: welcome, ilse', 1, true) then return true end end
              return false
            end
            """);

        // Each turn advances the script by a quarter second and asks Lua whether the welcome was
        // printed. The failure text fills p first and reads it second, relying on left-to-right
        // evaluation.
        EventPump.Until(_lua.Global<IConnectionProgress>("connection")!, () => _lua.Frame(0.25), () => _lua.State.DoString("w = welcomed()") && _lua.Global<bool>("w"),
            () => "printed so far: " + _lua.State.DoString("p = table.concat(printed, ' | ')") + _lua.Global<string>("p"));

        (int _, DevLogin login) = Assert.Single(server.Logins);
        Assert.Equal("ilse", login.Account);
        Assert.Equal(1u, login.ClientVersion);
        Assert.Equal("en_us", login.Language);
        Assert.True(login.SentAt > 1_700_000_000);
        Assert.Empty(_lua.Reports);
    }

    [Fact]
    public void Bad_login_bytes_decode_to_nothing_and_unknown_fields_are_skipped()
    {
        // Lua receives \120\1 as two decimal byte escapes. 120 is 15 * 8 + 0, so they add protobuf
        // field 15 as a varint of value 1, the unknown field to be skipped.
        _lua.Run("local pb = require('pb'); Login = require('login'); pb.load(require('loginschema')); good = pb.tohex(Login.Encode('a', 'd', 7) .. '\\120\\1')");
        byte[] good = Convert.FromHexString(_lua.Global<string>("good")!.Replace(" ", string.Empty, StringComparison.Ordinal));
        DevLogin? login = DevLogin.TryDecode(good);
        Assert.NotNull(login);
        Assert.Equal(("a", "d", 7u, "en_us"), (login.Account, login.Device, login.ClientVersion, login.Language));
        // The fixed seed repeats the same 2000 damaged inputs on every run. Results are ignored
        // because a changed byte may still decode; the loop fails only if TryDecode throws.
        Random random = new(11);
        for (int i = 0; i < 2000; i++)
        {
            byte[] bad = (byte[])good.Clone();
            bad[random.Next(bad.Length)] = (byte)random.Next(256);
            _ = DevLogin.TryDecode(bad.AsSpan(0, random.Next(bad.Length + 1)));
        }

        // 0x0A opens field 1 with a length of 5, but a single byte follows.
        Assert.Null(DevLogin.TryDecode([0x0A, 0x05, 0x61]));
        // Here the length varint keeps its continuation bit set past the ten bytes a 64-bit varint
        // may take.
        Assert.Null(DevLogin.TryDecode([0x0A, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01]));
    }

    [Fact]
    public void The_settings_history_keeps_one_row_per_start_in_the_data_folder()
    {
        // Five starts record volumes 0.1 to 0.5 while three rows may stay. The fifth call returns
        // the fourth start's row as previous, hence 0.4, and a count of 3.
        _lua.Run("""
            AudioManager = { MusicOn = true, SoundOn = false, MusicVolume = 0, SoundVolume = 1 }
            History = require('settingshistory')
            History.kept = 3
            for i = 1, 5 do
              AudioManager.MusicVolume = i / 10
              previous, count = History.Record()
            end
            """);

        Assert.True(File.Exists(Path.Combine(_data, "settings_history.db")));
        Assert.Equal(3, _lua.Global<int>("count"));
        _lua.Run("r = previous.music_volume");
        Assert.Equal(0.4, _lua.Global<double>("r"), 5);
        _lua.Run("last = printed[#printed]");
        Assert.StartsWith("demo settings history: 3 starts kept; last time music", _lua.Global<string>("last"));
    }
}
