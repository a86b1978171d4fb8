/*
 * Runs particle systems through whole frames without a screen and reads back the draw items and
 * meshes that reach the cameras. MakeEffect builds a system with its renderer, the fixture's Frame
 * moves time on, Render fills the draw lists, and DrawsOf picks out what one renderer put there.
 * Tests must call them in that order, because a draw list shows the state at the last Render. The
 * geometry tests rely on six indices a square, of which the first three and the last name its four
 * corners.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Particles;
using Vorn.Engine.Rendering;
using Vorn.Engine.Tests.Rendering;

namespace Vorn.Engine.Tests.Particles;

/// <summary>What particle renderers put in the cameras' draw lists, read headless.</summary>
public sealed class ParticleRendererTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no scene, device log or error
    /// list carries over.
    /// </summary>
    private readonly RenderFixture _f = new();

    public void Dispose() => _f.Dispose();

    private ParticleSystemRenderer MakeEffect(Material? material, int layer = 0)
    {
        ParticleSystem system = ParticleSystemTests.Make(s =>
        {
            // 600 a second is ten births in each of the fixture's frames of a sixtieth of a
            // second, and the ten-second lifetime keeps them all alive through a short test.
            s.Emission.RateOverTime = 600f;
            s.Main.StartLifetime = 10f;
            s.Main.StartSpeed = 2f;
            s.Main.StartSize = ParticleValue.Between(0.2f, 0.6f);
            s.Main.StartColor = new Color(1f, 0.5f, 0.25f, 0.75f);
            s.Shape.Enabled = true;
            s.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        });
        system.GameObject.Layer = layer;
        ParticleSystemRenderer renderer = system.GameObject.AddComponent<ParticleSystemRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// Matches by reference, so two effects with the same name and material are still told apart.
    /// The items keep the order of the camera's list.
    /// </summary>
    private static DrawItem[] DrawsOf(Camera camera, Renderer renderer)
    {
        var items = new List<DrawItem>();
        for (int i = 0; i < camera.DrawList.Count; i++)
        {
            if (ReferenceEquals(camera.DrawList[i].Renderer, renderer))
            {
                items.Add(camera.DrawList[i]);
            }
        }

        return [.. items];
    }

    [Fact]
    public void Particles_are_squares_facing_the_camera_drawn_back_to_front_in_the_transparent_queue()
    {
        Camera camera = _f.MakeCamera(new Vector3(3, 4, -10), Vector3.Zero);
        _f.MakeRenderer(Vector3.Zero, _f.Opaque(), name: "Wall");
        ParticleSystemRenderer effect = MakeEffect(_f.Transparent());
        effect.SortingOrder = 4;
        _f.Frame();
        _f.Frame();
        _f.Render();

        ParticleSystem system = effect.ParticleSystem!;
        // Two frames at ten births each.
        Assert.Equal(20, system.ParticleCount);
        // Single also proves that the whole system goes out as one draw, not one for each
        // particle.
        DrawItem draw = Assert.Single(DrawsOf(camera, effect));
        Assert.Equal((3000, 4), (draw.Queue, draw.SortingOrder));
        // The opaque wall comes first although both objects stand at the origin, since its queue
        // is the lower one.
        Assert.Equal(["Wall", "Effect"], RenderFixture.Order(camera));
        // The vertices are already in world space, so the object matrix must not move them again.
        Assert.Equal(Matrix4x4.Identity, draw.ObjectToWorld);

        int[] indices = draw.Mesh.GetIndices(0);
        Assert.Equal(20 * 6, indices.Length);
        Vector3[] vertices = draw.Mesh.Vertices;
        Color[] colors = draw.Mesh.Colors!;
        Vector3 forward = camera.Transform.Forward;
        // Sizes are sorted on both sides, because squares are drawn by depth and not in the order
        // of the particle store.
        float[] sizes = system.Particles.ToArray().Select(p => p.Size).Order().ToArray();
        var drawnSizes = new List<float>();
        float farther = float.MaxValue;
        for (int q = 0; q < 20; q++)
        {
            // Indices 0, 1 and 2 of a square are its first triangle, a, b, c, and index 5 brings
            // in the fourth corner, d. So a and c are opposite corners, as are b and d.
            Vector3 a = vertices[indices[q * 6]];
            Vector3 b = vertices[indices[q * 6 + 1]];
            Vector3 c = vertices[indices[q * 6 + 2]];
            Vector3 d = vertices[indices[q * 6 + 5]];
            // Both diagonals at right angles to the view direction put the whole square in a plane
            // that faces the camera. The next two checks make it a square: equal sides from a,
            // meeting at a right angle.
            Assert.Equal(0f, Vector3.Dot(c - a, forward), 4);
            Assert.Equal(0f, Vector3.Dot(b - d, forward), 4);
            Assert.Equal((b - a).Length(), (d - a).Length(), 4);
            Assert.Equal(0f, Vector3.Dot(b - a, d - a), 4);

            // clockwise as the camera sees it: up the left side, then across to the right
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - b), forward) < 0f);
            // The middle of the diagonal is the particle's centre, and its distance along the view
            // direction is the depth that must not grow from one square to the next.
            float depth = Vector3.Dot((a + c) * 0.5f - camera.Transform.Position, forward);
            Assert.True(depth <= farther, $"square {q} at {depth} is in front of the one before it at {farther}");
            farther = depth;
            drawnSizes.Add((b - a).Length());
            Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.75f), colors[indices[q * 6]]);
        }

        // Edge lengths come from subtracting world positions, which costs some digits, so they are
        // compared with a tolerance.
        Assert.Equal(sizes, drawnSizes.Order().ToArray(), new ToleranceComparer(1e-4f));
        Assert.True(effect.IsVisible);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void The_squares_stay_back_to_front_as_particles_come_and_the_camera_goes_round_them()
    {
        Camera camera = _f.MakeCamera(new Vector3(3, 4, -10), Vector3.Zero);
        ParticleSystemRenderer effect = MakeEffect(_f.Transparent());
        // The path mixes small steps, where the last order is nearly right, with jumps: the third
        // eye is exactly opposite the first, which turns the order round. Going through it twice
        // also repeats the jumps with more particles.
        Vector3[] eyes = [new(3, 4, -10), new(3.2f, 4, -10), new(-3, -4, 10), new(10, 0, 0), new(10, 0.1f, 0)];
        for (int step = 0; step < eyes.Length * 2; step++)
        {
            camera.Transform.Position = eyes[step % eyes.Length];
            camera.Transform.LookAt(Vector3.Zero);
            _f.Frame();
            _f.Render();

            DrawItem draw = Assert.Single(DrawsOf(camera, effect));
            int[] indices = draw.Mesh.GetIndices(0);
            Vector3[] vertices = draw.Mesh.Vertices;
            Vector3 forward = camera.Transform.Forward;
            float farther = float.MaxValue;
            for (int q = 0; q < indices.Length / 6; q++)
            {
                Vector3 centre = (vertices[indices[q * 6]] + vertices[indices[q * 6 + 2]]) * 0.5f;
                float depth = Vector3.Dot(centre - camera.Transform.Position, forward);
                // The centre is worked out again from rounded corners, so two particles at nearly
                // the same depth may seem swapped by a hair; the tolerance allows for that.
                Assert.True(depth <= farther + 1e-4f, $"step {step}: square {q} at {depth} is in front of the one before it at {farther}");
                farther = depth;
            }
        }
    }

    [Theory]
    [InlineData(ParticleSystemSimulationSpace.World)]
    [InlineData(ParticleSystemSimulationSpace.Local)]
    public void Each_square_shows_its_own_particle_while_particles_die_and_the_start_colour_changes(ParticleSystemSimulationSpace space)
    {
        Camera camera = _f.MakeCamera(new Vector3(3, 4, -10), Vector3.Zero);
        ParticleSystem system = ParticleSystemTests.Make(s =>
        {
            // 90 a second is one or two births a frame, and lifetimes of 0.2 to 0.5 seconds are 12
            // to 30 frames, so places in the store are freed and taken again throughout the run.
            s.Emission.RateOverTime = 90f;
            s.Main.StartLifetime = ParticleValue.Between(0.2f, 0.5f);
            s.Main.StartSpeed = 3f;
            s.Main.StartSize = ParticleValue.Between(0.1f, 0.4f);
            s.Main.SimulationSpace = space;
            s.Shape.Enabled = true;
            s.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        });
        // Moves the system off the origin, so that mistaking local positions for world ones would
        // show.
        system.Transform.Position = new Vector3(0.5f, 0, 1);
        ParticleSystemRenderer effect = system.GameObject.AddComponent<ParticleSystemRenderer>();
        effect.SharedMaterial = _f.Transparent();
        Color red = new(1, 0, 0, 1);
        Color green = new(0, 1, 0, 0.5f);
        // one colour, then both alive at once, then one again after the other's particles are gone
        Color[] colours = [red, red, green, green, red, red, red, red];
        // Each colour holds for ten frames: red up to frame 19, green from 20 to 39, red from 40
        // to 79. The last green particles live at most 30 frames, which leaves the final frames to
        // red alone.
        for (int frame = 0; frame < colours.Length * 10; frame++)
        {
            // Set before the frame runs, so that frame's births take the new colour while older
            // particles keep theirs.
            system.Main.StartColor = colours[frame / 10];
            camera.Transform.Position = new Vector3(3 + 0.05f * frame, 4, -10);
            camera.Transform.LookAt(Vector3.Zero);
            _f.Frame();
            _f.Render();

            Matrix4x4 placement = system.GetPlacement(out _);
            Particle[] particles = system.Particles.ToArray();
            // Brings the particles to world space, where the mesh is: local positions go through
            // the system's placement, world positions are used as they are.
            Vector3[] centres = particles.Select(p => space == ParticleSystemSimulationSpace.Local ? Vector3.Transform(p.Position, placement) : p.Position).ToArray();
            DrawItem draw = Assert.Single(DrawsOf(camera, effect));
            int[] indices = draw.Mesh.GetIndices(0);
            Assert.Equal(particles.Length * 6, indices.Length);
            Vector3[] vertices = draw.Mesh.Vertices;
            Color[] drawnColours = draw.Mesh.Colors!;
            // Marks the particles already matched. With as many squares as particles and none
            // matched twice, each particle is shown exactly once.
            var shown = new bool[particles.Length];
            float farther = float.MaxValue;
            for (int q = 0; q < particles.Length; q++)
            {
                Vector3 a = vertices[indices[q * 6]];
                Vector3 c = vertices[indices[q * 6 + 2]];
                Vector3 centre = (a + c) * 0.5f;
                // A square is matched by its centre alone, so that its colour and size can then be
                // checked against that same particle.
                int match = Array.FindIndex(centres, x => Vector3.Distance(x, centre) < 1e-4f);
                Assert.True(match >= 0, $"frame {frame}: square {q} at {centre} shows no particle");
                Assert.False(shown[match], $"frame {frame}: particle {match} is shown twice");
                shown[match] = true;
                // The first and last index belong to opposite ends of the index run, so a colour
                // written to only part of the square would be caught.
                Assert.Equal(particles[match].Color, drawnColours[indices[q * 6]]);
                Assert.Equal(particles[match].Color, drawnColours[indices[q * 6 + 5]]);
                Assert.Equal(particles[match].Size, (vertices[indices[q * 6 + 1]] - a).Length(), 4);
                float depth = Vector3.Dot(centre - camera.Transform.Position, camera.Transform.Forward);
                Assert.True(depth <= farther + 1e-5f, $"frame {frame}: square {q} at {depth} is in front of the one before it at {farther}");
                farther = depth;
            }
        }

        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void A_refill_tells_the_device_that_only_positions_changed_and_colours_when_they_did()
    {
        Camera camera = _f.MakeCamera(new Vector3(3, 4, -10), Vector3.Zero);
        ParticleSystemRenderer effect = MakeEffect(_f.Transparent());
        ParticleSystem system = effect.ParticleSystem!;
        // ten born a frame, six frames of life, at most 30: the store stays at its size while particles come and go
        system.Main.StartLifetime = 0.1f;
        system.Main.MaxParticles = 30;
        // Runs one frame, renders it and returns the mesh drawn, so each call is one refill.
        Mesh Drawn()
        {
            _f.Frame();
            _f.Render();
            return Assert.Single(DrawsOf(camera, effect)).Mesh;
        }

        // Eight frames are longer than the six-frame lifetime, so births, deaths and the limit of
        // 30 have all come into play before the versions are noted.
        for (int i = 0; i < 8; i++)
        {
            Drawn();
        }

        Mesh mesh = Drawn();
        (int layout, int colours) = (mesh.LayoutVersion, mesh.ColorsVersion);
        for (int i = 0; i < 3; i++)
        {
            int version = mesh.Version;
            // The refill must reuse the same mesh object. Its general version grows, as positions
            // changed, while the layout and colour versions stand still.
            Assert.Same(mesh, Drawn());
            Assert.True(mesh.Version > version);
            Assert.Equal((layout, colours), (mesh.LayoutVersion, mesh.ColorsVersion));
        }

        // the new colour's particles beside the old ones (their order, so their colours, change each frame), then alone
        Color green = new(0, 1, 0, 1);
        system.Main.StartColor = green;
        // Counts the frames in which old and new colours are alive together.
        int mixed = 0;
        for (int i = 0; i < 8; i++)
        {
            int before = mesh.ColorsVersion;
            Drawn();
            if (system.Particles.ToArray().Any(p => p.Color != green))
            {
                mixed++;
                Assert.True(mesh.ColorsVersion > before, $"frame {i}: the colours changed and the mesh does not say so");
            }
        }

        // At least two mixed frames prove that the check in the loop ran. At most seven of the
        // eight leave a frame with the new colour alone, which the checks below need.
        Assert.InRange(mixed, 2, 7);

        Assert.Equal(layout, mesh.LayoutVersion);
        // Compares only the four vertices of each living particle; the colour array may be longer
        // than what is in use.
        Assert.All(mesh.Colors!.AsSpan(0, system.ParticleCount * 4).ToArray(), c => Assert.Equal(green, c));
        colours = mesh.ColorsVersion;
        // Once the colour is uniform again, a further refill must leave the colour version alone.
        Drawn();
        Assert.Equal((layout, colours), (mesh.LayoutVersion, mesh.ColorsVersion));

        // any other change to the mesh is a new layout, sent whole
        mesh.SetUVs(0, new Vector2[mesh.VertexCount]);
        // Setting texture coordinates lifts the layout version to the mesh's current version.
        Assert.Equal(mesh.Version, mesh.LayoutVersion);
        Drawn();
        Assert.True(mesh.LayoutVersion > layout);
        // A new layout counts as new colours too, so the two versions meet again after the next
        // refill.
        Assert.Equal(mesh.LayoutVersion, mesh.ColorsVersion);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void Materials_of_opaque_queues_draw_at_3000_and_transparent_queues_are_kept()
    {
        Camera camera = _f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        ParticleSystemRenderer opaque = MakeEffect(_f.Opaque());
        Material layered = _f.Transparent("Layered");
        layered.RenderQueue = 3005;
        ParticleSystemRenderer transparent = MakeEffect(layered);
        ParticleSystemRenderer none = MakeEffect(null);
        // No slots at all, unlike the next effect, which has one slot holding null: the first
        // draws nothing, the second draws the error material.
        none.SharedMaterials = [];
        ParticleSystemRenderer missing = MakeEffect(null);
        _f.Frame();
        _f.Render();

        Assert.Equal(ParticleSystemRenderer.DefaultQueue, Assert.Single(DrawsOf(camera, opaque)).Queue);
        Assert.Equal(3005, Assert.Single(DrawsOf(camera, transparent)).Queue);
        Assert.Empty(DrawsOf(camera, none));

        // an empty slot draws the engine's error material, as every renderer's does
        DrawItem error = Assert.Single(DrawsOf(camera, missing));
        Assert.Same(_f.World.ErrorMaterial, error.Material);
        Assert.Equal(ParticleSystemRenderer.DefaultQueue, error.Queue);
        // Even the effect with an opaque material must stay out of the opaque part of the list.
        Assert.Equal(0, camera.DrawList.OpaqueCount);
    }

    [Fact]
    public void Only_cameras_whose_mask_holds_the_layer_draw_particles_and_none_draws_an_empty_system()
    {
        Camera world = _f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, "World");
        // Bit 5 stands for layer 5: this mask holds all layers but that one, and the other
        // camera's holds nothing else. So each camera should list exactly one of the two effects.
        world.CullingMask = ~(1 << 5);
        Camera ui = _f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, "UI");
        ui.CullingMask = 1 << 5;
        ui.Depth = 10;
        ParticleSystemRenderer badge = MakeEffect(_f.Transparent(), layer: 5);
        ParticleSystemRenderer dust = MakeEffect(_f.Transparent());
        _f.Frame();
        _f.Render();

        Assert.Equal(["Effect"], RenderFixture.Order(ui));
        Assert.Same(badge, ui.DrawList[0].Renderer);
        Assert.Same(dust, Assert.Single(Enumerable.Range(0, world.DrawList.Count).Select(i => world.DrawList[i].Renderer)));

        dust.ParticleSystem!.Stop(behaviour: ParticleSystemStopBehaviour.StopEmittingAndClear);
        // No frame runs in between, so the cleared system has to be noticed by the render itself.
        _f.Render();
        Assert.Equal(0, world.DrawList.Count);
        Assert.False(dust.IsVisible);
    }

    [Fact]
    public void Particles_cast_no_shadows_into_the_sun_s_map()
    {
        var sun = new Vorn.Engine.Scene.GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Shadows = LightShadows.Hard;
        // Pitches the light by 60 degrees, so it shines at a slant.
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 3, 0);
        _f.MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        _f.MakeRenderer(Vector3.Zero, _f.Opaque(), name: "Wall");
        MakeEffect(_f.Transparent());
        _f.Frame();
        _f.Render();

        // The first draw recorded should be the one into the shadow map, which is why its target's
        // format is checked before its count.
        DeviceCall shadow = _f.Device.Calls.First(c => c.Kind == DeviceCallKind.Draw);
        Assert.Equal(RenderTextureFormat.Shadowmap, shadow.Target!.Format);
        // The wall accounts for the one; the effect must add nothing.
        Assert.Equal(1, shadow.Count);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash code; a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
