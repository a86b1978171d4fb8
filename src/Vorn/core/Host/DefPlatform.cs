namespace Vorn.Core.Host;

/// <summary>The run-time platforms that the path rules tell apart.</summary>
public enum DefPlatform
{
    Android,
    IPhonePlayer,
    OSXPlayer,
    WindowsPlayer,
    OSXEditor,
    WindowsEditor,
    LinuxPlayer,
    Other,
}
