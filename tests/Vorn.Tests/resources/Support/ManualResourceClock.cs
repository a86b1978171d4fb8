/*
 * Keeps both clock readings as plain settable values, so a test decides what time it is.
 */
using Vorn.Resources;

namespace Vorn.Tests.Resources.Support;

internal sealed class ManualResourceClock : IResourceClock
{
    public float GameTime { get; set; }

    public float RealtimeSinceStartup { get; set; }
}
