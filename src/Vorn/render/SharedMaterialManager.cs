using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Render;

/// <summary>
/// Keeps, per renderer, its shared material list as it was before the first effect changed it, with a
/// count of the effects that hold it; the last one to give it back restores the list. Outlines and
/// transparency fades go through it, and the scripts may too.
/// </summary>
/// <remarks>
/// Thread: main only. The records live in the current <see cref="EffectsContext"/>. Records of renderers
/// that were destroyed while held are dropped when the next record is made, so they do not pile up.
/// </remarks>
public sealed class SharedMaterialManager : Behaviour
{
    /// <summary>The registered manager of the current context, none when there is none.</summary>
    public static SharedMaterialManager? Instance
    {
        get => EffectsContext.Current.SharedMaterials is { } m && IsAlive(m) ? m : null;
        set => EffectsContext.Current.SharedMaterials = value;
    }

    /// <summary>The records by renderer, shared by the whole context.</summary>
    public static IReadOnlyDictionary<Renderer, MaterialInfo> materialsInfo => EffectsContext.Current.MaterialsInfo;

    /// <summary>
    /// Takes a hold on a renderer's record and returns the recorded list: the list at the first hold, made
    /// now when the renderer had no record.
    /// </summary>
    public List<Material?> GetRecordSharedMaterial(Renderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        Dictionary<Renderer, MaterialInfo> records = EffectsContext.Current.MaterialsInfo;
        if (records.TryGetValue(renderer, out MaterialInfo? info))
        {
            info.referenceCount++;
            return info.sharedMats;
        }

        PurgeDestroyed(records);
        info = new MaterialInfo { referenceCount = 1, sharedMats = [.. renderer.SharedMaterials] };
        records.Add(renderer, info);
        return info.sharedMats;
    }

    /// <summary>Gives a hold back; true when this was the last and the recorded list went back on the renderer.</summary>
    public bool TryRestoreSharedMaterial(Renderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        Dictionary<Renderer, MaterialInfo> records = EffectsContext.Current.MaterialsInfo;
        if (!records.TryGetValue(renderer, out MaterialInfo? info))
        {
            Engine.LogSink(LogKind.Error, "Cant retore sharedMaterials:" + renderer.Name);
            return false;
        }

        info.referenceCount--;
        if (info.referenceCount > 0)
        {
            return false;
        }

        renderer.SharedMaterials = [.. info.sharedMats];
        records.Remove(renderer);
        return true;
    }

    protected override void Awake()
    {
        if (Instance is not null)
        {
            Engine.LogSink(LogKind.Error, "this should not happen!");
            return;
        }

        Instance = this;
    }

    protected override void OnDestroy()
    {
        // a second manager that never registered leaves the registered one and its records alone
        if (!ReferenceEquals(EffectsContext.Current.SharedMaterials, this))
        {
            return;
        }

        Instance = null;
        EffectsContext.Current.MaterialsInfo.Clear();
    }

    private static void PurgeDestroyed(Dictionary<Renderer, MaterialInfo> records)
    {
        List<Renderer>? dead = null;
        foreach (Renderer r in records.Keys)
        {
            if (!IsAlive(r))
            {
                (dead ??= new List<Renderer>()).Add(r);
            }
        }

        if (dead is not null)
        {
            foreach (Renderer r in dead)
            {
                records.Remove(r);
            }
        }
    }

    /// <summary>One renderer's record: how many effects hold it, and its shared materials at the first hold.</summary>
    public sealed class MaterialInfo
    {
        public int referenceCount;

        public List<Material?> sharedMats = [];
    }
}
