/*
 * Holds app facts as independent values with defaults; setting one, such as Platform, adjusts no
 * other, such as IsEditor.
 */
using Vorn.Engine.Platform;

namespace Vorn.Core.Host;

/// <summary>A plain, settable <see cref="IAppInfo"/>; the process default and the test stand-in.</summary>
public sealed class AppInfo : IAppInfo
{
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Android;

    /// <summary>
    /// Worked out once per instance; setting it creates no folder.
    /// </summary>
    public string PersistentDataPath { get; set; } =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "vorn");

    public string DataPath { get; set; } = "";

    public string StreamingAssetsPath { get; set; } = "";

    public string Identifier { get; set; } = "com.vorn.dino";

    public string Version { get; set; } = "1.0.0";

    public bool IsEditor { get; set; }

    public int PointerSize { get; set; } = IntPtr.Size;

    /// <summary>
    /// Taken at construction, so a later change of the process directory is not followed.
    /// </summary>
    public string WorkingDirectory { get; set; } = Environment.CurrentDirectory;
}
