/*
 * Checks how a CullingGroup sorts bounding spheres into distance bands, tests them against a
 * camera and reports changes. The group's results are read after world.Frame(), so spheres, count
 * and distances have to be set before it.
 */
using System.Numerics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Xunit;

namespace Vorn.Tests.Animation.GPUSkinning;

public sealed class CullingGroupTests
{
    /// <summary>
    /// The distance counts to the sphere's near side, and a limit itself belongs to the next band:
    /// 12 with radius 3 gives 9, so band 0, while exactly 20 gives band 2. With no camera the
    /// sphere counts as visible.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 0)]
    [InlineData(15f, 0f, 1)]
    [InlineData(25f, 0f, 2)]
    [InlineData(12f, 3f, 0)]
    [InlineData(20f, 0f, 2)]
    public void A_sphere_lies_in_the_first_band_whose_limit_exceeds_its_distance(float distance, float radius, int band)
    {
        using var world = new AnimationFixture();
        using var group = new CullingGroup { TargetCamera = null };
        group.SetBoundingDistances([10f, 20f]);
        group.SetDistanceReferencePoint(Vector3.Zero);
        group.SetBoundingSpheres([new BoundingSphere(new Vector3(0, 0, distance), radius)]);
        group.SetBoundingSphereCount(1);
        world.Frame();
        Assert.Equal(band, group.GetDistance(0));
        Assert.True(group.IsVisible(0));
    }

    [Fact]
    public void Spheres_behind_the_camera_are_not_visible_and_only_changes_are_reported()
    {
        using var world = new AnimationFixture();
        Camera camera = new GameObject("cam").AddComponent<Camera>();
        var events = new List<CullingGroupEvent>();
        using var group = new CullingGroup { TargetCamera = camera, OnStateChanged = events.Add };
        BoundingSphere[] spheres = [new(new Vector3(0, 0, 5), 1f), new(new Vector3(0, 0, -5), 1f)];
        group.SetBoundingSpheres(spheres);
        group.SetBoundingSphereCount(2);
        group.SetBoundingDistances([10f]);
        world.Frame();
        Assert.True(group.IsVisible(0));
        Assert.False(group.IsVisible(1));
        // The event holds index, visible now, visible before, band now and band before. Sphere 1
        // starts and stays out of view, so it raises none.
        Assert.Equal([new CullingGroupEvent(0, true, false, 0, 0)], events);
        world.Frame();
        Assert.Single(events);
        // The group reads the caller's array again, so moving an element needs no new
        // SetBoundingSpheres call.
        spheres[0].Position = new Vector3(0, 0, 30);
        world.Frame();
        Assert.Equal(new CullingGroupEvent(0, true, true, 1, 0), events[^1]);
        group.Dispose();
        spheres[0].Position = new Vector3(0, 0, -30);
        world.Frame();
        Assert.Equal(2, events.Count);
    }
}
