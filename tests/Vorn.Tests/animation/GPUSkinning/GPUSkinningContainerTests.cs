/*
 * Pins down the small building blocks of the skinning code: the growing list, the cycling list,
 * bone pairs, cached matrix inverses and event order. The list's buffer and size are inspected
 * directly, because spare slots and growth steps are part of what is checked.
 */
using System.Numerics;
using Vorn.Animation.GPUSkinning;
using Xunit;

namespace Vorn.Tests.Animation.GPUSkinning;

public sealed class GPUSkinningContainerTests
{
    [Fact]
    public void The_list_removes_shifts_grows_and_pops_as_its_slots_show()
    {
        var list = new GPUSkinningBetterList<string>(10);
        list.Add("a");
        list.Add("b");
        list.Add("c");
        list.RemoveAt(0);
        Assert.Equal(new string?[] { "b", "c", null }, list.buffer!.Take(3));
        Assert.Equal(2, list.size);
        // An index past the end or below zero is ignored and does not throw.
        list.RemoveAt(5);
        list.RemoveAt(-1);
        Assert.Equal(2, list.size);
        Assert.Equal("c", list.Peek());
        Assert.Equal("c", list.Pop());
        // Pop clears the slot it leaves, so the buffer keeps no stale reference.
        Assert.Null(list.buffer![1]);

        // The constructor's number sets the growth: with 0 the buffer gains one slot per Add, with
        // 100 four items still get 100 slots.
        var byOne = new GPUSkinningBetterList<int>(0);
        for (int i = 1; i <= 3; i++)
        {
            byOne.Add(i);
            Assert.Equal(i, byOne.buffer!.Length);
        }

        var wide = new GPUSkinningBetterList<int>(100);
        wide.AddRange([1, 2, 3, 4]);
        Assert.Equal(100, wide.buffer!.Length);
        Assert.Equal(4, wide.size);
        wide.Clear();
        Assert.Equal(100, wide.buffer.Length);
        wide.Release();
        Assert.Null(wide.buffer);
        // Release drops the buffer, which Clear keeps, and Pop then gives the default value.
        Assert.Equal(0, wide.Pop());

        var cycle = new GPUSkinningCycleList<int>();
        cycle.Set([7, 8]);
        Assert.Equal(7, cycle.Peek());
        cycle.Next();
        cycle.Next();
        Assert.Equal(7, cycle.Peek());
    }

    /// <summary>
    /// A pair must hash the same in both orders, or lookups keyed by it would miss the swapped
    /// form.
    /// </summary>
    [Fact]
    public void Bone_pairs_are_equal_either_way_round_and_hash_alike()
    {
        var a = new GPUSkinningBonesPair(2, 5);
        var b = new GPUSkinningBonesPair(5, 2);
        Assert.True(a == b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.False(a == new GPUSkinningBonesPair(2, 6));
        Assert.True((GPUSkinningBonesPair?)null == null);
        Assert.False(a == null);
    }

    /// <summary>
    /// The source matrix is changed after the first read, and the same inverse must come back.
    /// Callers therefore have to set the matrix before they first ask for its inverse.
    /// </summary>
    [Fact]
    public void A_frames_root_inverse_is_computed_once_and_a_bones_bind_pose_inverse_too()
    {
        var frame = new GPUSkinningFrame { matrices = [Matrix4x4.CreateTranslation(1, 2, 3)] };
        Matrix4x4 first = frame.RootMotionInv(0);
        frame.matrices[0] = Matrix4x4.CreateTranslation(9, 9, 9);
        Assert.Equal(first, frame.RootMotionInv(0));
        Assert.Equal(Matrix4x4.CreateTranslation(-1, -2, -3), first);

        var bone = new GPUSkinningBone { bindpose = Matrix4x4.CreateScale(2f) };
        Matrix4x4 inv = bone.BindposeInv;
        bone.bindpose = Matrix4x4.Identity;
        Assert.Equal(inv, bone.BindposeInv);
    }

    /// <summary>
    /// The order is by falling frame, then by rising event id: 9 comes before 3, and within frame 3
    /// id 1 comes before 2.
    /// </summary>
    [Fact]
    public void Events_sort_later_frames_first_and_equal_ones_stay_consistent()
    {
        GPUSkinningAnimEvent[] events =
        [
            new() { frameIndex = 3, eventId = 2 }, new() { frameIndex = 9, eventId = 1 }, new() { frameIndex = 3, eventId = 1 },
            new() { frameIndex = 3, eventId = 1 }, new() { frameIndex = 0, eventId = 5 },
        ];
        Array.Sort(events, GPUSkinningAnimEvent.Order);
        Assert.Equal([(9, 1), (3, 1), (3, 1), (3, 2), (0, 5)], events.Select(e => (e.frameIndex, e.eventId)));
        Assert.Equal(0, GPUSkinningAnimEvent.Order.Compare(events[1], events[2]));
    }
}
