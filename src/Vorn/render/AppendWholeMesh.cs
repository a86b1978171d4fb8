using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Render;

/// <summary>
/// While enabled, gives the skinned mesh of its object one more sub-mesh over all of the mesh's indices,
/// so that a material placed after the mesh's own draws the whole mesh; disabling puts the saved
/// sub-meshes back. The shared mesh changes, so every renderer of that mesh sees the extra sub-mesh.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class AppendWholeMesh : Behaviour
{
    /// <summary>Whether the extra sub-mesh is in place.</summary>
    public bool append;

    /// <summary>The mesh's own sub-meshes, saved when the extra one was added.</summary>
    public SubMeshDescriptor[] subMeshDescriptors = [];

    protected override void OnEnable()
    {
        if (append || GetComponent<SkinnedMeshRenderer>()?.SharedMesh is not Mesh mesh)
        {
            return;
        }

        int n = mesh.SubMeshCount;
        subMeshDescriptors = new SubMeshDescriptor[n];
        mesh.SubMeshCount = n + 1;
        int end = 0;
        for (int i = 0; i < n; i++)
        {
            SubMeshDescriptor d = mesh.GetSubMesh(i);
            subMeshDescriptors[i] = d;
            end = Math.Max(end, d.IndexStart + d.IndexCount);
        }

        mesh.SetSubMesh(n, new SubMeshDescriptor(0, end, MeshTopology.Triangles));
        append = true;
    }

    protected override void OnDisable()
    {
        if (!append)
        {
            return;
        }

        if (GetComponent<SkinnedMeshRenderer>()?.SharedMesh is Mesh mesh)
        {
            mesh.SetSubMeshes(subMeshDescriptors);
        }

        append = false;
    }
}
