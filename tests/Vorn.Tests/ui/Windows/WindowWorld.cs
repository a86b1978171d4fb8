using System.Numerics;
using Vorn.App;
using Vorn.Build;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Device;
using Vorn.Engine.Platform;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using Vorn.Lua;
using Vorn.Platform;
using Vorn.Script;
using Vorn.TestSupport;
using Vorn.UI;
using EngineRoot = Vorn.Engine.Engine;

namespace Vorn.Tests.UI.Windows;

/// <summary>
/// The client's first scene on a package of the repository's window templates (the "Loading/" bundles, the
/// windows' atlas and the fonts), a 1280 x 720 screen and a manual clock: the application starts in the
/// first frame, shows the splash and the loading window and runs the test's "main" from the data folder.
/// Touches are injected at the screen points of widgets, and the desktop activity keeps its journal.
/// </summary>
internal sealed class WindowWorld : IDisposable
{
    /// <summary>The windows whose templates the package of a world made with missing templates lacks.</summary>
    public static readonly string[] MissingTemplates =
        [UIManager.Alert, UIManager.AccountBanned, UIManager.AutoRepair, UIManager.AutoRepairRes, UIManager.Login, UIManager.KoInform, UIManager.UpdateAnnounce];

    private static readonly Lazy<string> s_package = new(() => BuildPackage([]), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The package of the window templates (built at its first use in the test run), for other runs that open windows.</summary>
    public static string WindowsPackage => s_package.Value;
    private static readonly Lazy<string> s_partialPackage = new(() => BuildPackage(MissingTemplates), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly string _root = Directory.CreateTempSubdirectory("vorn-windows-").FullName;
    private readonly RunContexts _contexts;
    private readonly RunContexts.Scope _scope;
    private int _touches;

    /// <param name="main">The body of the scripts' "main", with the file's other code before it in <paramref name="prelude"/>.</param>
    /// <param name="start">Runs the first frame, so that the application has started.</param>
    public WindowWorld(string main = "", string prelude = "", int width = 1280, int height = 720, string identifier = "com.vorn.dino",
        Action<WindowWorld>? beforeStart = null, bool start = true, bool missingTemplates = false)
    {
        Engine = new EngineRoot(Clock);
        Engine.LogSink = (kind, message) =>
        {
            lock (EngineLog)
            {
                EngineLog.Add(kind + ": " + message);
            }
        };
        // the framework's log and the scripts' errors come through the log stream
        Engine.LogStream.ConsoleEnabled = false;
        Engine.LogStream.MessageReceivedThreaded += (condition, _, type) =>
        {
            lock (EngineLog)
            {
                EngineLog.Add(type + ": " + condition);
            }
        };
        Engine.Time.MaximumDeltaTime = 10f;
        Engine.UsePlatform(new ApplicationOptions
        {
            PackagePath = missingTemplates ? s_partialPackage.Value : s_package.Value,
            DataDirectory = Path.Combine(_root, "data"),
            CacheDirectory = Path.Combine(_root, "cache"),
            Identifier = identifier,
        });
        Engine.Screen.SetSize(width, height);
        _contexts = new RunContexts(Engine, Out);
        _scope = _contexts.Enter();
        string scripts = Path.Combine(VORNDef.DataResPathNoFileProtocol, "src");
        Directory.CreateDirectory(scripts);
        File.WriteAllText(Path.Combine(scripts, "main.lua"), NotePrelude + prelude + "\nfunction main()\n" + main + "\nend\n");
        App = FirstScene.Build(new FirstSceneOptions());
        Camera = GameObject.FindWithTag(FirstScene.LoadingUITag)!.GetComponentInChildren<Camera>(true)!;
        beforeStart?.Invoke(this);
        if (start)
        {
            Frame();
        }
    }

    /// <summary>The scripts' <c>note(...)</c> keeps its arguments as one line of text each call, for <see cref="Notes"/>.</summary>
    private const string NotePrelude = """
        notes = {}
        function note(...)
            local parts = {}
            for i = 1, select("#", ...) do
                parts[i] = tostring((select(i, ...)))
            end
            notes[#notes + 1] = table.concat(parts, " ")
        end

        """;

    public ManualClock Clock { get; } = new();

    public EngineRoot Engine { get; }

    public VORNApp App { get; }

    /// <summary>The loading UI root's camera, which the touches go through.</summary>
    public Camera Camera { get; }

    public StringWriter Out { get; } = new();

    public List<string> EngineLog { get; } = [];

    public DesktopActivity Activity => (DesktopActivity)_contexts.Platform.Activity!;

    public LuaState Lua => LuaManager.Instance!.GetLuaState()!;

    /// <summary>The errors of the engine log and the framework log so far.</summary>
    public string[] Errors
    {
        get
        {
            lock (EngineLog)
            {
                return [.. EngineLog.Where(l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Exception", StringComparison.Ordinal))];
            }
        }
    }

    public void Frame(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        Engine.RunFrame();
    }

    public void Frames(int count, double seconds = 1.0 / 60)
    {
        for (int i = 0; i < count; i++)
        {
            Frame(seconds);
        }
    }

    /// <summary>The registered window of that name.</summary>
    public T Window<T>(string name)
        where T : UIBase => Assert.IsType<T>(UIManager.GetUIComponent(name));

    /// <summary>Every window under the loading UI root, registered or not.</summary>
    public UIBase[] AllWindows => GameObject.FindWithTag(FirstScene.LoadingUITag)!.GetComponentsInChildren<UIBase>(true);

    /// <summary>The object at <paramref name="path"/> under the window (names joined by "/").</summary>
    public static GameObject Part(UIBase window, string path) =>
        window.Transform.Find(path)?.GameObject ?? throw new InvalidOperationException(window.UIName + " has no " + path);

    /// <summary>The screen point of an object's centre.</summary>
    public Vector2 ScreenPoint(GameObject target)
    {
        Vector3 p = Camera.WorldToScreenPoint(target.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A finger goes down on the object's centre and comes up there, a frame each.</summary>
    public void Tap(GameObject target) => Tap(ScreenPoint(target));

    public void Tap(Vector2 screen)
    {
        int finger = _touches++ % 4;
        Engine.Input.InjectTouch(finger, TouchPhase.Began, screen);
        Frame();
        Engine.Input.InjectTouch(finger, TouchPhase.Ended, screen);
        Frame();
    }

    public T Global<T>(string name) => Lua.GetGlobal<T>(name)!;

    /// <summary>What the scripts noted so far, a line per call of <c>note</c>.</summary>
    public string[] Notes
    {
        get
        {
            Run("notes_text = table.concat(notes, \"\\n\")");
            string text = Global<string>("notes_text");
            return text.Length == 0 ? [] : text.Split('\n');
        }
    }

    /// <summary>Runs script code in the run's state.</summary>
    public void Run(string chunk) => Assert.True(Lua.DoString(chunk), "the chunk failed: " + chunk);

    public void Dispose()
    {
        _scope.Dispose();
        _contexts.Dispose();
        Engine.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // a file still held by the engine's log stays in the temporary folder
        }
    }

    /// <summary>
    /// The window templates of the repository's content, with their atlas, fonts and configuration, less the
    /// templates of the windows named in <paramref name="without"/>; built once in the run of the tests.
    /// </summary>
    private static string BuildPackage(string[] without)
    {
        string source = Path.Combine(RepositoryRoot.Find(), "content");
        string copy = Directory.CreateTempSubdirectory("vorn-window-content-").FullName;
        string[] kept = ["config.json", "res/Loading/", "res/Atlases/Windows/", "res/Fonts/", "res/Textures/UI/update_banner.png"];
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(source, file).Replace('\\', '/');
            if (!kept.Any(k => relative == k || (k.EndsWith('/') && relative.StartsWith(k, StringComparison.Ordinal)))
                || without.Any(name => relative == "res/" + UIManager.TemplateFolder + name + ".tpl.json"))
            {
                continue;
            }

            string target = Path.Combine(copy, "content", relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        Directory.CreateDirectory(Path.Combine(copy, "content", "src"));
        File.WriteAllText(Path.Combine(copy, "content", "src", "main.lua"), "function main() end\n");
        return new ContentBuilder(new BuildOptions(Path.Combine(copy, "content"), Path.Combine(copy, "out"))).Build().PackagePath;
    }
}
