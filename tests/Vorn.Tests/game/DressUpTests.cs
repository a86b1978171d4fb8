/*
 * Checks how items, clothes and saddles are attached to a character. DressUpAvatar hangs items on
 * named points and dresses numbered slots; TolkDressUp handles a saddle and a resource load.
 * Skinned parts are tied to the wearer's skeleton by bone name and tracked by a handle, where 0
 * means nothing is worn. Replaced objects are only checked for destruction after a frame has run,
 * so tests call Frame before they read IsDestroyed.
 */
using System.Numerics;
using Vorn.Engine.Animation;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Game;
using Vorn.Tests.Script;

namespace Vorn.Tests.Game;

public class DressUpTests
{
    // a keeper: root > hips > spine > SlaveHand_R, with SlaveWaist_L under the hips (inactive) and an animator
    private static (GameObject Keeper, DressUpAvatar Dress) Keeper(bool withRightHand = true)
    {
        var keeper = new GameObject("keeper");
        var controller = new RuntimeAnimatorController("keeper");
        controller.Layers.Add(("Base Layer", [new AnimatorStateData("Idle", 2f), new AnimatorStateData("Walk", 1f)]));
        keeper.AddComponent<Animator>().runtimeAnimatorController = controller;
        Transform hips = Child(keeper.Transform, "hips");
        Transform spine = Child(hips, "spine");
        // The point is inactive on purpose: the search for hang points must find such objects too.
        Child(hips, "SlaveWaist_L").GameObject.SetActive(false);
        if (withRightHand)
        {
            Child(spine, "SlaveHand_R").LocalPosition = new Vector3(0.3f, 1f, 0f);
        }

        return (keeper, keeper.AddComponent<DressUpAvatar>());
    }

    private static Transform Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        // With false the child keeps its local pose, so it sits exactly on its parent.
        go.Transform.SetParent(parent, false);
        return go.Transform;
    }

    private static GameObject Item(string name, bool withAnimator = false)
    {
        var item = new GameObject(name);
        // The odd position and scale make it visible whether hanging resets the pose or leaves it
        // alone.
        item.Transform.Position = new Vector3(5f, 5f, 5f);
        item.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        if (withAnimator)
        {
            // The animator sits on a child, so GetEquipAnimator has to look below the item itself.
            Child(item.Transform, "blade").GameObject.AddComponent<Animator>();
        }

        return item;
    }

    [Fact]
    public void Items_hang_on_their_points_with_a_zero_pose_and_replacing_one_destroys_the_old()
    {
        using ScriptFixture f = new();
        (GameObject keeper, DressUpAvatar dress) = Keeper();
        GameObject sword = Item("sword", withAnimator: true);
        dress.EquipItem(sword);
        Assert.Equal("SlaveHand_R", sword.Transform.Parent!.Name);
        Assert.Equal(Vector3.Zero, sword.Transform.LocalPosition);
        Assert.Equal(Vector3.One, sword.Transform.LocalScale);
        Assert.Same(sword.GetComponentInChildren<Animator>(), dress.GetEquipAnimator());

        GameObject axe = Item("axe");
        dress.EquipItem(axe);
        f.Frame(0.1);
        Assert.True(sword.IsDestroyed);
        // The axe has no animator, so the sword's must not be remembered.
        Assert.Null(dress.GetEquipAnimator());

        GameObject pouch = Item("pouch");
        dress.HangItem(pouch, HangPosEnum.DownLeft);
        Assert.Equal("SlaveWaist_L", pouch.Transform.Parent!.Name);
        dress.RemoveItem(HangPosEnum.DownLeft);
        // Removing from a point that is already empty must do nothing, and Reports stays empty at
        // the end.
        dress.RemoveItem(HangPosEnum.DownLeft);
        f.Frame(0.1);
        Assert.True(pouch.IsDestroyed);
        Assert.False(axe.IsDestroyed);
        Assert.Empty(f.Reports);
    }

    [Fact]
    public void A_missing_hang_point_is_logged_and_the_item_stays_where_it_is()
    {
        using ScriptFixture f = new();
        var errors = new List<string>();
        f.Engine.LogStream.MessageReceived += (text, _, type) => errors.Add(type + ":" + text);
        (_, DressUpAvatar dress) = Keeper(withRightHand: false);
        GameObject lantern = Item("lantern");
        // This keeper has no point for 7, so the item keeps its place in the world without a
        // parent, and the failure appears only in the log.
        dress.HangItem(lantern, 7);
        Assert.Null(lantern.Transform.Parent);
        Assert.Equal(new Vector3(5f, 5f, 5f), lantern.Transform.Position);
        Assert.Contains("Error:未找到挂点:7", errors);

        (GameObject keeper2, DressUpAvatar handless) = Keeper(withRightHand: false);
        GameObject old = Item("old");
        // Without a hand nothing can be hung there, so the old item is entered by hand. EquipItem
        // destroys it even though the new item then finds no point, so a failed equip still leaves
        // the slot's former item gone.
        handless.hangItems[HangPosEnum.RightHand] = old;
        handless.EquipItem(Item("new"));
        f.Frame(0.1);
        Assert.True(old.IsDestroyed);
        Assert.Contains("Error:未找到挂点:6", errors);
        Assert.NotNull(keeper2);
    }

    [Fact]
    public void Reset_animator_replays_the_state_from_the_same_time_after_rebinding()
    {
        using ScriptFixture f = new();
        (GameObject keeper, DressUpAvatar dress) = Keeper();
        Animator animator = keeper.GetComponent<Animator>()!;
        animator.Play("Walk", 0, 0f);
        // Three frames of 0.1 s in a state of 1 s give a normalized time of about 0.3, clear of
        // the start, so a replay from 0 would be noticed.
        for (int i = 0; i < 3; i++)
        {
            f.Frame(0.1);
        }

        AnimatorStateInfo before = animator.GetCurrentAnimatorStateInfo(0);
        // The state and its time must be read before the rebind and played again after it, so that
        // both infos match although RebindCount has gone up.
        dress.ResetAnimator();
        AnimatorStateInfo after = animator.GetCurrentAnimatorStateInfo(0);

        Assert.True(after.IsName("Walk"));
        Assert.Equal(before.NormalizedTime, after.NormalizedTime);
        Assert.True(before.NormalizedTime > 0.25f);
        Assert.Equal(1, animator.RebindCount);
    }

    /// <summary>
    /// The bones are the part's own children and the first is also the root bone, so at least one
    /// name is required.
    /// </summary>
    private static GameObject SkinnedPart(string name, params string[] boneNames)
    {
        var part = new GameObject(name);
        var bones = new Transform?[boneNames.Length];
        for (int i = 0; i < boneNames.Length; i++)
        {
            bones[i] = Child(part.Transform, boneNames[i]);
        }

        var mesh = new GameObject(name + "_mesh");
        mesh.Transform.SetParent(part.Transform, false);
        SkinnedMeshRenderer renderer = mesh.AddComponent<SkinnedMeshRenderer>();
        renderer.Bones = bones;
        renderer.RootBone = bones[0];
        return part;
    }

    [Fact]
    public void Saddles_and_clothes_follow_the_skeleton_by_bone_name_and_come_off_by_handle()
    {
        using ScriptFixture f = new();
        var dino = new GameObject("dino");
        Transform hips = Child(dino.Transform, "hips");
        Transform spine = Child(hips, "spine");
        // Two bones share the name, one below the other, and GetBone must return the deeper one.
        Child(spine, "spine");
        TolkDressUp dress = dino.AddComponent<TolkDressUp>();
        Assert.Same(spine.GetChild(0), dress.GetBone("spine"));
        Assert.Null(dress.GetBone("tail"));

        GameObject saddle = SkinnedPart("saddle", "hips", "strap");
        dress.EquipSaddle(saddle);
        SkinnedMeshRenderer saddleMesh = saddle.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Same(hips, saddleMesh.Bones[0]);
        // The skeleton has no strap, so that bone stays the saddle's own, while hips is swapped
        // for the wearer's bone, as root bone too.
        Assert.Equal("strap", saddleMesh.Bones[1]!.Name);
        Assert.Same(saddle.Transform, saddleMesh.Bones[1]!.Parent);
        Assert.Same(hips, saddleMesh.RootBone);
        Assert.NotNull(saddle.GetComponent<SkinnedAvatarParts>());
        int first = dress.saddleId;
        Assert.True(first > 0);

        GameObject second = SkinnedPart("saddle2", "hips");
        dress.EquipSaddle(second);
        f.Frame(0.1);
        Assert.True(saddle.IsDestroyed);
        // A new saddle gets a new handle, so a stored old one does not point to it.
        Assert.NotEqual(first, dress.saddleId);

        GameObject load = SkinnedPart("load", "spine");
        dress.EquipResource(load);
        // The object returned is the one that carries the mesh, not the root of the load.
        Assert.Same(load.GetComponentInChildren<SkinnedMeshRenderer>()!.GameObject, dress.GetResourceMeshGameObject());
        dress.RemoveResource();
        Assert.Null(dress.GetResourceMeshGameObject());
        Assert.Equal(0, dress.resourceId);
        dress.RemoveSaddle();
        // The second removal finds handle 0 and must change nothing. PartCount at 0 shows that
        // both saddles and the load have left the shared avatar.
        dress.RemoveSaddle();
        Assert.Equal(0, dress.saddleId);
        Assert.Equal(0, dino.GetComponent<SkinnedAvatar>()!.PartCount);
    }

    [Fact]
    public void Dressing_a_slot_replaces_its_part_and_an_empty_slot_removes_nothing()
    {
        using ScriptFixture f = new();
        (GameObject keeper, DressUpAvatar dress) = Keeper();
        // Removing from a slot that was never used must not create an entry for it.
        dress.RemoveDressItem(3);
        Assert.Empty(dress.dressItems);
        GameObject coat = SkinnedPart("coat", "spine");
        dress.DressItem(coat, 3);
        Assert.Same(keeper.Transform.Find("hips/spine"), coat.GetComponentInChildren<SkinnedMeshRenderer>()!.Bones[0]);
        GameObject cape = SkinnedPart("cape", "hips");
        dress.DressItem(cape, 3);
        f.Frame(0.1);
        Assert.True(coat.IsDestroyed);
        dress.RemoveDressItem(3);
        // After a removal the slot keeps its entry with handle 0, so readers must test the value
        // and not just the key.
        Assert.Equal(0, dress.dressItems[3]);
        dress.RemoveDressItem(3);
        Assert.Equal(0, keeper.GetComponent<SkinnedAvatar>()!.PartCount);
    }
}
