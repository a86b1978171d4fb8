/*
 * Passes application, preference and screen members straight to the engine objects given to the
 * constructor, and keeps no values of its own, so a read gives what the engine object returns at
 * that moment. One instance fills three roles: CreateContext hands it to the new CoreContext as
 * application info, preference store and screen. The log takes another route, through an adapter
 * built in the constructor, because this class does not implement IEngineLog.
 */
using Vorn.Engine.Device;
using Vorn.Engine.Logging;
using Vorn.Engine.Platform;
using Vorn.Engine.Prefs;

namespace Vorn.Core.Host;

/// <summary>The engine's application, log stream, preference store and screen as the core services see them.</summary>
/// <remarks>Thread: as the wrapped engine objects.</remarks>
public sealed class EngineServices : IAppInfo, IPreferenceStore, IScreenMetrics
{
    private readonly Application _app;
    private readonly EngineLogAdapter _log;
    private readonly PreferenceStore _prefs;
    private readonly Screen _screen;

    public EngineServices(Application app, EngineLog log, PreferenceStore prefs, Screen screen)
    {
        _app = app;
        // Wrapped once here, so contexts made by repeated CreateContext calls share one adapter
        // and one engine stream.
        _log = new EngineLogAdapter(log);
        _prefs = prefs;
        _screen = screen;
    }

    public RuntimePlatform Platform => _app.Platform;

    public string PersistentDataPath => _app.PersistentDataPath;

    public string DataPath => _app.DataPath;

    public string StreamingAssetsPath => _app.StreamingAssetsPath;

    public string Identifier => _app.Identifier;

    public string Version => _app.Version;

    public bool IsEditor => _app.IsEditor;

    public int PointerSize => _app.PointerSize;

    public string WorkingDirectory => _app.WorkingDirectory;

    public int Width => _screen.Width;

    public int Height => _screen.Height;

    public float Dpi => _screen.Dpi;

    /// <summary>A context over these services, made current for the process by the caller when wanted.</summary>
    public CoreContext CreateContext(TimeProvider? clock = null, TextWriter? stdout = null) =>
        new(this, _log, this, this, clock, stdout);

    public bool HasKey(string key) => _prefs.HasKey(key);

    public void DeleteKey(string key) => _prefs.DeleteKey(key);

    public void DeleteAll() => _prefs.DeleteAll();

    public int GetInt(string key, int defaultValue) => _prefs.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue) => _prefs.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue) => _prefs.GetString(key, defaultValue);

    public void SetInt(string key, int value) => _prefs.SetInt(key, value);

    public void SetFloat(string key, float value) => _prefs.SetFloat(key, value);

    public void SetString(string key, string value) => _prefs.SetString(key, value);

    /// <summary>
    /// The setters above only forward their value; none of them calls this, so a caller that needs
    /// a save must ask for it.
    /// </summary>
    public void Save() => _prefs.Save();
}
