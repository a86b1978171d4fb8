/*
 * Names the rendering thread arrangements SystemInfo can report, starting from Direct.
 */
namespace Vorn.Engine.Device;

public enum RenderingThreadingMode
{
    Direct = 0,
    SingleThreaded = 1,
    MultiThreaded = 2,
}
