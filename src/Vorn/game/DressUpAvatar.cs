using System.Globalization;
using System.Numerics;
using Vorn.Core;
using Vorn.Engine.Animation;
using Vorn.Engine.Scene;

namespace Vorn.Game;

/// <summary>
/// Dresses a rider or keeper figure: hangs item objects on the skeleton's named hang points, keeps one
/// hand-held equipment item and its animator, restarts the character's animator after the skeleton
/// changed, and merges skinned clothing into the character through its <see cref="SkinnedAvatar"/>.
/// </summary>
/// <remarks>Items hung or replaced are owned: removing one destroys it. Thread: main only.</remarks>
public sealed class DressUpAvatar : Behaviour
{
    public const string MissingHangPoint = "未找到挂点:";

    public Animator? animator;
    public SkinnedAvatar? avatar;
    public Dictionary<int, Transform> hangParts = new();
    public Dictionary<int, GameObject> hangItems = new();
    public Dictionary<int, int> dressItems = new();
    public Animator? equipAnimator;

    /// <summary>Replaces the equipment in the right hand and remembers the first animator inside it.</summary>
    public void EquipItem(GameObject? item)
    {
        RemoveEquip();
        if (Hang(item, HangPosEnum.RightHand))
        {
            equipAnimator = item!.GetComponentInChildren<Animator>(true);
        }
    }

    public void RemoveEquip()
    {
        if (hangItems.ContainsKey(HangPosEnum.RightHand))
        {
            RemoveItem(HangPosEnum.RightHand);
            equipAnimator = null;
        }
    }

    public void HangItem(GameObject? item, int hangPos) => Hang(item, hangPos);

    public void RemoveItem(int hangPos)
    {
        if (hangItems.Remove(hangPos, out GameObject? item) && IsAlive(item))
        {
            Destroy(item);
        }
    }

    /// <summary>Plays the state layer 0 is in again from the same normalised time, after binding to the changed skeleton.</summary>
    public void ResetAnimator()
    {
        if (animator is null || !IsAlive(animator))
        {
            return;
        }

        AnimatorStateInfo state = animator.GetCurrentAnimatorStateInfo(0);
        animator.Rebind();
        if (state.FullPathHash != 0)
        {
            animator.Play(state.FullPathHash, 0, state.NormalizedTime);
        }
    }

    /// <summary>Merges <paramref name="item"/> into the character in the slot <paramref name="avatarPart"/>, replacing what was there.</summary>
    public void DressItem(GameObject? item, int avatarPart)
    {
        RemoveDressItem(avatarPart);
        if (item is null || !IsAlive(item) || avatar is null || !IsAlive(avatar))
        {
            return;
        }

        item.AttachComponent<SkinnedAvatarParts>();
        dressItems[avatarPart] = avatar.AttachParts(item);
    }

    public void RemoveDressItem(int avatarPart)
    {
        if (dressItems.TryGetValue(avatarPart, out int handle) && handle != 0)
        {
            if (avatar is not null && IsAlive(avatar))
            {
                avatar.DetachParts(handle);
            }

            dressItems[avatarPart] = 0;
        }
    }

    public Animator? GetEquipAnimator() => equipAnimator;

    protected override void Awake()
    {
        foreach (Transform t in GameObject.GetComponentsInChildren<Transform>(true))
        {
            for (int p = HangPosEnum.DownLeft; p <= HangPosEnum.RightHand; p++)
            {
                if (t.Name == HangPosEnum.PointName(p))
                {
                    hangParts[p] = t;
                }
            }
        }

        avatar = GameObject.AttachComponent<SkinnedAvatar>();
        animator = GetComponent<Animator>();
    }

    private bool Hang(GameObject? item, int hangPos)
    {
        RemoveItem(hangPos);
        if (!hangParts.TryGetValue(hangPos, out Transform? point) || !IsAlive(point))
        {
            Vorn.Engine.Logging.Debug.LogError(MissingHangPoint + hangPos.ToString(CultureInfo.InvariantCulture));
            return false;
        }

        if (item is null || !IsAlive(item))
        {
            return false;
        }

        Transform t = item.Transform;
        t.SetParent(point, true);
        t.LocalPosition = Vector3.Zero;
        t.LocalEulerAngles = Vector3.Zero;
        t.LocalScale = Vector3.One;
        hangItems[hangPos] = item;
        return true;
    }
}
