/*
 * Runs the demo's JSON source through the real importer on each call and reads the first resulting
 * blob back, so tests use the same data format as the built content.
 */
using Vorn.Build;
using Vorn.Engine.Assets;
using Vorn.Engine.Navigation;
using Vorn.TestSupport;

namespace Vorn.Tests.Game;

/// <summary>The demo's navigation mesh, made from its committed source by the content build's importer.</summary>
internal static class DemoNavMesh
{
    public static NavMeshData Load()
    {
        string file = Path.Combine(RepositoryRoot.Find(), "content", "res", "Navigation", "Demo.navmesh.json");
        var item = new ResourceItem("Navigation/Demo", file, ".navmesh.json", SourceKind.NavMesh, "navigation", "navigation/demo", [AssetKind.NavMeshData]);
        // The callback throws when asked for a reference, so a source that came to depend on
        // another asset would fail here.
        ResourceImporter.Output output = ResourceImporter.Import(item, static (_, _) => throw new InvalidOperationException("no references"))[0];
        return NavMeshFormat.Read("Demo", output.Blob);
    }
}
