using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Logging;
using Vorn.Engine.Rendering;

namespace Vorn.Animation.GPUSkinning;

/// <summary>
/// Hands out shared resources to player components by baked animation and base texture, and frees them
/// when their last user leaves.
/// </summary>
/// <remarks>
/// Main thread; the list is locked for each call, as engines on other threads (tests, tools) share the
/// process-wide registry. Entries are matched by the animation's guid and the "_BaseMap" texture only: a component
/// with the same two but another shader gets the first one's variants, which is warned about.
/// </remarks>
public sealed class GPUSkinningPlayerMonoManager
{
    private static readonly int s_baseMapId = ShaderIds.PropertyToID("_BaseMap");

    public List<GPUSkinningPlayerResources> items = [];

    /// <summary>Where the shader mismatch warning goes; the engine's log by default.</summary>
    public Action<string>? Warn { get; set; }

    public void Register(GPUSkinningAnimation? anim, Mesh? mesh, Material? originalMtrl, Texture? textureRawData, GPUSkinningPlayerMono? player,
        out GPUSkinningPlayerResources? resources)
    {
        resources = null;
        if (anim is null || originalMtrl is null || textureRawData is null || player is null)
        {
            return;
        }

        lock (items)
        {
            resources = RegisterLocked(anim, mesh, originalMtrl, textureRawData, player);
        }
    }

    private GPUSkinningPlayerResources RegisterLocked(GPUSkinningAnimation anim, Mesh? mesh, Material originalMtrl, Texture textureRawData, GPUSkinningPlayerMono player)
    {
        Texture? baseMap = originalMtrl.GetTexture(s_baseMapId);
        GPUSkinningPlayerResources? item = null;
        foreach (GPUSkinningPlayerResources candidate in items)
        {
            if (candidate.anim?.guid == anim.guid && ReferenceEquals(candidate.GetMaterial(GPUSkinningPlayerResources.MaterialState.Normal).material?.GetTexture(s_baseMapId), baseMap))
            {
                item = candidate;
                Shader? shared = candidate.GetMaterial(GPUSkinningPlayerResources.MaterialState.Normal).material?.Shader;
                if (!ReferenceEquals(shared, originalMtrl.Shader))
                {
                    string message = $"GPU skinning: '{player.GameObject.Name}' shares the resources of '{anim.name}' by base map, but its material's shader '{originalMtrl.Shader?.ShaderName}' differs from theirs ('{shared?.ShaderName}'); the shared one is drawn.";
                    if (Warn is { } warn)
                    {
                        warn(message);
                    }
                    else
                    {
                        Debug.LogWarning(message);
                    }
                }

                break;
            }
        }

        if (item is null)
        {
            item = new GPUSkinningPlayerResources();
            items.Add(item);
        }

        item.anim ??= anim;
        item.mesh ??= mesh;
        item.texture ??= textureRawData;
        item.InitMaterial(originalMtrl);

        // a component registered twice keeps its one sphere, so sphere i stays player i
        if (!item.players.Contains(player))
        {
            item.players.Add(player);
            item.AddCullingBounds();
        }

        return item;
    }

    public void Unregister(GPUSkinningPlayerMono? player)
    {
        if (player is null)
        {
            return;
        }

        lock (items)
        {
            UnregisterLocked(player);
        }
    }

    private void UnregisterLocked(GPUSkinningPlayerMono player)
    {
        for (int i = 0; i < items.Count; i++)
        {
            GPUSkinningPlayerResources item = items[i];
            int index = item.players.IndexOf(player);
            if (index < 0)
            {
                continue;
            }

            item.players.RemoveAt(index);
            item.RemoveCullingBounds(index);
            if (item.players.Count == 0)
            {
                item.Destroy();
                items.RemoveAt(i);
            }

            return;
        }
    }

    public void UpdateCullingCamera(Camera? camera)
    {
        lock (items)
        {
            foreach (GPUSkinningPlayerResources item in items)
            {
                item.UpdateCurrentCullingCamera(camera);
            }
        }
    }
}
