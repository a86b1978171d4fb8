using Vorn.Core;
using Vorn.Engine.Animation;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Game;

/// <summary>
/// Dresses a dinosaur: merges a saddle, a resource bucket and a resource mesh into its skeleton through its
/// <see cref="SkinnedAvatar"/>, one of each, and finds its bones by name.
/// </summary>
/// <remarks>Thread: main only. For a name borne twice, the bone met last in hierarchy order is found.</remarks>
public sealed class TolkDressUp : Behaviour
{
    public SkinnedAvatar? avatar;
    public Dictionary<string, Transform> bones = new(StringComparer.Ordinal);
    public int saddleId;
    public int resourceBucketId;
    public int resourceId;
    public GameObject? goResourceMesh;

    public Transform? GetBone(string? name) => name is not null && bones.TryGetValue(name, out Transform? bone) && IsAlive(bone) ? bone : null;

    public void EquipSaddle(GameObject? go) => Equip(ref saddleId, go);

    public void RemoveSaddle() => Remove(ref saddleId);

    public void EquipResourceBucket(GameObject? go) => Equip(ref resourceBucketId, go);

    public void RemoveResourceBucket() => Remove(ref resourceBucketId);

    public void EquipResource(GameObject? go)
    {
        if (!HasAvatar())
        {
            return;
        }

        Equip(ref resourceId, go);
        goResourceMesh = go is not null && IsAlive(go) ? go.GetComponentInChildren<SkinnedMeshRenderer>(true)?.GameObject : null;
    }

    public void RemoveResource()
    {
        if (!HasAvatar())
        {
            return;
        }

        Remove(ref resourceId);
        goResourceMesh = null;
    }

    public GameObject? GetResourceMeshGameObject() => goResourceMesh;

    protected override void Awake()
    {
        avatar = GameObject.AttachComponent<SkinnedAvatar>();
        foreach (Transform t in GameObject.GetComponentsInChildren<Transform>(true))
        {
            bones[t.Name] = t;
        }
    }

    private bool HasAvatar() => avatar is not null && IsAlive(avatar);

    private void Equip(ref int handle, GameObject? go)
    {
        if (!HasAvatar())
        {
            return;
        }

        Remove(ref handle);
        if (go is not null && IsAlive(go))
        {
            go.AttachComponent<SkinnedAvatarParts>();
            handle = avatar!.AttachParts(go);
        }
    }

    private void Remove(ref int handle)
    {
        if (HasAvatar() && handle != 0)
        {
            avatar!.DetachParts(handle);
        }

        handle = 0;
    }
}
