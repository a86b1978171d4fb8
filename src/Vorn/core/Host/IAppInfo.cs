using Vorn.Engine.Platform;

namespace Vorn.Core.Host;

/// <summary>What the core services read of the application: platform, folders and identity.</summary>
/// <remarks>Thread: any (values are fixed for the process).</remarks>
public interface IAppInfo
{
    RuntimePlatform Platform { get; }

    /// <summary>The data folder, without a trailing slash.</summary>
    string PersistentDataPath { get; }

    /// <summary>The application data path (on Android, the installed package file).</summary>
    string DataPath { get; }

    string StreamingAssetsPath { get; }

    /// <summary>The package identifier.</summary>
    string Identifier { get; }

    /// <summary>The installed package's version text.</summary>
    string Version { get; }

    bool IsEditor { get; }

    /// <summary>Pointer size of the process in bytes (4 or 8).</summary>
    int PointerSize { get; }

    /// <summary>Folder that relative editor paths are resolved against.</summary>
    string WorkingDirectory { get; }
}
