/*
 * Describes HDR display abilities as bits that can be combined.
 */
namespace Vorn.Engine.Device;

[Flags]
public enum HdrDisplaySupportFlags
{
    None = 0,
    Supported = 1,
    RuntimeSwitchable = 2,
    AutomaticTonemapping = 4,
}
