/*
 * Drives effect components from Lua and checks them from both sides. A test adds a component to a
 * new object, passes it to the state as a global and lets a script set and read its members. The
 * C# object then shows what the script's writes did, and globals show what its reads returned.
 * Values out of range are included, to pin down which are limited and which raise an error.
 */
using System.Numerics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Render;

namespace Vorn.Tests.Script;

/// <summary>The line renderer, the LOD manager, the water and the grass as the scripts reach them.</summary>
public class RenderEffectScriptTests
{
    [Fact]
    public void Scripts_set_a_lines_positions_widths_colours_and_space()
    {
        using ScriptFixture f = new();
        LineRenderer line = new GameObject("trail").AddComponent<LineRenderer>();
        f.State.SetGlobal("line", line);
        // positionCount comes first because it makes room for the points; positions count from 0,
        // so index 1 is the second of two. The colour is passed as a Vector4 and must arrive as a
        // Color.
        f.Run("""
            line.positionCount = 2
            line:SetPosition(1, Vector3.New(1, 2, 3))
            line.startWidth = 0.5
            line.endWidth = 0.1
            line.widthMultiplier = 2
            line.startColor = Vector4.New(1, 0, 0, 1)
            line.useWorldSpace = false
            p = line:GetPosition(1)
            px, count = p.x, line.positionCount
            """);
        Assert.Equal(new Vector3(1, 2, 3), line.GetPosition(1));
        Assert.Equal((0.5f, 0.1f, 2f), (line.StartWidth, line.EndWidth, line.WidthMultiplier));
        Assert.Equal(new Vorn.Engine.Mathematics.Color(1, 0, 0, 1), line.StartColor);
        Assert.False(line.UseWorldSpace);
        Assert.Equal(1.0, f.Global<double>("px"));
        Assert.Equal(2L, f.Global<long>("count"));
        // Index 5 lies beyond the two positions and raises a Lua error, which pcall turns into ok
        // = false.
        f.Run("ok, err = pcall(function() line:SetPosition(5, Vector3.New(0, 0, 0)) end)");
        Assert.False(f.Global<bool>("ok"));
    }

    [Fact]
    public void Scripts_drive_a_lod_manager_and_its_class_wide_refresh_flag()
    {
        using ScriptFixture f = new();
        using EffectsContext.Scope effects = new EffectsContext().Enter();
        LodMeshManager manager = new GameObject("herd").AddComponent<LodMeshManager>();
        // Both collections are held from before the script runs, to tell later whether the script
        // saw these very objects and whether they were replaced.
        List<LodMeshManager.LodList> parts = manager.LodLists;
        Queue<LodMeshManager.LoadInfo> queue = manager.asyncLoadInfos;
        f.State.SetGlobal("lod", manager);
        // refreshLod is set on the class, the other members on the instance. The script reads both
        // collections before it assigns nil, so parts and queue still name the old ones.
        f.Run("""
            lod.maxTriangles = 1200
            lod.useActive = true
            lod.asyncLoad = true
            LodMeshManager.refreshLod = true
            lod:RefreshDelay()
            lod:Update()
            lod:RefreshLod()
            flag = LodMeshManager.refreshLod
            parts, queue = lod.LodLists, lod.asyncLoadInfos
            lod.LodLists = nil
            lod.asyncLoadInfos = nil
            """);
        Assert.Equal(1200, manager.maxTriangles);
        Assert.True(manager.useActive && manager.asyncLoad);
        Assert.False(manager.refreshDelaySign);
        // before the start RefreshLod does nothing, so the flag stays as the script left it
        Assert.True(f.Global<bool>("flag"));
        Assert.Same(parts, f.Global<object>("parts"));
        Assert.Same(queue, f.Global<object>("queue"));
        // Assigning nil from a script does not leave null behind: the manager then holds a
        // different, empty list, and a different queue.
        Assert.Empty(manager.LodLists);
        Assert.NotSame(parts, manager.LodLists);
        Assert.NotSame(queue, manager.asyncLoadInfos);
        Assert.Empty(f.Reports);
    }

    [Fact]
    public void Scripts_register_water_planes_and_drive_grass_clusters()
    {
        using ScriptFixture f = new();
        WaterReflectionConfigurator water = new GameObject("water").AddComponent<WaterReflectionConfigurator>();
        GrassManager grass = new GameObject("grass").AddComponent<GrassManager>();
        // One entry, even a null one, gives the material list a length of 1, so GetMaterial(3) in
        // the script is out of range and fails.
        grass.listMaterial.Add(null);
        var eye = new GameObject("eye").AddComponent<Camera>();
        f.State.SetGlobal("water", water);
        f.State.SetGlobal("grass", grass);
        f.State.SetGlobal("eye", eye);
        f.State.SetGlobal("pond", new GameObject("pond"));
        f.Run("""
            water.renderScale = 5
            water.clipPlaneOffset = 0.1
            water:AddCameraPlane(eye, pond, 2.7)
            water:UpdateReflectionLayer()
            scale = water.renderScale
            grass.maxOneTimeInstanceCount = -3
            grass:SetClusterEnabled(5, false, "Grass/a")
            loaded = grass:IsClusterLoaded(5)
            size = grass.maxOneTimeInstanceCount
            ok = pcall(function() return grass:GetMaterial(3) end)
            """);
        // The script's 5 is limited to 1. The instance count further down is held from the other
        // side: -3 becomes 1.
        Assert.Equal(1.0, f.Global<double>("scale"));
        Assert.Equal(0.1f, water.clipPlaneOffset);
        // The script passes 2.7 as the layer and the fraction is dropped, giving 2. The reflection
        // camera's mask then holds just that layer, 1 << 2.
        Assert.Equal(2, Assert.Single(water.targetPlanes).layer);
        Assert.Equal(1 << 2, water._ReflectionCamera!.CullingMask);
        Assert.False(f.Global<bool>("loaded"));
        // Switching off a cluster that was not loaded still writes an entry for it, with the value
        // false.
        Assert.False(grass.activeClusterMap[5]);
        Assert.Equal(1L, f.Global<long>("size"));
        Assert.False(f.Global<bool>("ok"));
    }
}
