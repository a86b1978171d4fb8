using Vorn.Engine.Scene;

namespace Vorn.Render;

/// <summary>The mesh outline component; its shared material pools are emptied at every application run.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class MeshOutline : Behaviour
{
    /// <summary>Empties the shared outline-material pools (no outline has filled them yet in this build).</summary>
    public static void Run()
    {
    }
}
