using System.Numerics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Animation;

/// <summary>
/// Merges skinned parts (saddles, clothes) into the skeleton of the character it sits on: attaching a parts
/// object puts it under the character and binds every skinned mesh renderer inside it to the character's
/// bones of the same names, so that the parts follow the character's bones; detaching by the returned handle
/// destroys the part.
/// </summary>
/// <remarks>
/// A part's bone with no namesake in the character keeps the part's own bone. Bones of parts attached earlier
/// are never taken as the character's. Thread: main only.
/// </remarks>
public sealed class SkinnedAvatar : Behaviour
{
    private readonly Dictionary<int, GameObject> _parts = new();
    private int _nextHandle = 1;

    /// <summary>How many parts are attached now.</summary>
    public int PartCount => _parts.Count;

    /// <summary>
    /// Attaches <paramref name="parts"/>; the handle is positive, 0 when the object is missing, destroyed or
    /// the character itself.
    /// </summary>
    public int AttachParts(GameObject? parts)
    {
        if (parts is null || !IsAlive(parts) || ReferenceEquals(parts, GameObject) || Transform.IsChildOf(parts.Transform))
        {
            return 0;
        }

        Dictionary<string, Transform> bones = Skeleton();
        parts.Transform.SetParent(Transform, false);
        parts.Transform.LocalPosition = Vector3.Zero;
        parts.Transform.LocalRotation = Quaternion.Identity;
        parts.Transform.LocalScale = Vector3.One;
        foreach (SkinnedMeshRenderer renderer in parts.GetComponentsInChildren<SkinnedMeshRenderer>(true))
        {
            Transform?[] own = renderer.Bones;
            for (int i = 0; i < own.Length; i++)
            {
                if (own[i] is { } bone && bones.TryGetValue(bone.Name, out Transform? merged))
                {
                    own[i] = merged;
                }
            }

            renderer.Bones = own;
            if (renderer.RootBone is { } root && bones.TryGetValue(root.Name, out Transform? mergedRoot))
            {
                renderer.RootBone = mergedRoot;
            }
        }

        int handle = _nextHandle++;
        _parts[handle] = parts;
        return handle;
    }

    /// <summary>Detaches and destroys the part of <paramref name="handle"/>; false when no part has it.</summary>
    public bool DetachParts(int handle)
    {
        if (!_parts.Remove(handle, out GameObject? part))
        {
            return false;
        }

        if (IsAlive(part))
        {
            Destroy(part);
        }

        return true;
    }

    /// <summary>The attached part of <paramref name="handle"/>, or null.</summary>
    public GameObject? Part(int handle) => _parts.TryGetValue(handle, out GameObject? part) && IsAlive(part) ? part : null;

    // the character's own transforms by name, the first met in hierarchy order winning
    private Dictionary<string, Transform> Skeleton()
    {
        var bones = new Dictionary<string, Transform>(StringComparer.Ordinal);
        var stack = new Stack<Transform>();
        stack.Push(Transform);
        while (stack.Count > 0)
        {
            Transform t = stack.Pop();
            if (t != Transform && IsPart(t.GameObject))
            {
                continue;
            }

            bones.TryAdd(t.Name, t);
            for (int i = t.ChildCount - 1; i >= 0; i--)
            {
                stack.Push(t.GetChild(i));
            }
        }

        return bones;
    }

    private bool IsPart(GameObject go)
    {
        foreach (GameObject part in _parts.Values)
        {
            if (ReferenceEquals(part, go))
            {
                return true;
            }
        }

        return false;
    }
}
