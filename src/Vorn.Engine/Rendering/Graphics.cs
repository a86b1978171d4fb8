/*
 * Forwards immediate drawing calls, arguments unchanged, to the RenderWorld of whichever engine is
 * current. The class keeps no state of its own: each method goes through the World property, which
 * looks the engine up anew on every call. Checks and the drawing itself are therefore the world's
 * work.
 */
using System.Numerics;
using Vorn.Engine.Assets;

namespace Vorn.Engine.Rendering;

/// <summary>The current engine's immediate drawing: blits, copies, queued meshes and command buffers.</summary>
/// <remarks>Main thread, with an engine current.</remarks>
public static class Graphics
{
    public static void Blit(Texture? source, RenderTexture? destination) => World.Blit(source, destination);

    public static void Blit(Texture? source, RenderTexture? destination, Material? material, int pass = -1) => World.Blit(source, destination, material, pass);

    public static void CopyTexture(Texture source, RenderTexture destination) => World.CopyTexture(source, destination);

    public static void DrawMesh(Mesh mesh, in Matrix4x4 matrix, Material? material, int layer, Camera? camera = null, int subMesh = 0,
        MaterialPropertyBlock? properties = null, bool castShadows = true, bool receiveShadows = true) =>
        World.DrawMesh(mesh, matrix, material, layer, camera, subMesh, properties, castShadows, receiveShadows);

    public static void DrawMeshInstanced(Mesh mesh, int subMesh, Material? material, ReadOnlySpan<Matrix4x4> matrices, MaterialPropertyBlock? properties = null) =>
        World.DrawMeshInstanced(mesh, subMesh, material, matrices, properties);

    public static void ExecuteCommandBuffer(CommandBuffer buffer) => World.ExecuteCommandBuffer(buffer);

    /// <summary>
    /// Not cached in a static field, because a kept world would go on receiving draws after another
    /// engine became current.
    /// </summary>
    private static RenderWorld World => Engine.RequireCurrent().Rendering;
}
