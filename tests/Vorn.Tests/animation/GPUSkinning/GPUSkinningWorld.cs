/*
 * Sets up what the GPU skinning player tests share: an engine, a baked bar, a material and a main
 * camera. A test creates players through Component, advances time with Frame or Frames, and reads
 * what a player handed the shader through ShaderFrame or Value. Dispose unregisters the remaining
 * players first and only then takes the engine down.
 */
using System.Numerics;
using Vorn.Animation.GPUSkinning;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Tests.Animation.GPUSkinning;

/// <summary>An engine on a manual clock with a baked bar, a skinning material and a main camera looking at the origin.</summary>
internal sealed class GPUSkinningWorld : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor body, so the engine exists by the time the
    /// body creates objects and asks for Builtins.
    /// </summary>
    private readonly AnimationFixture _fixture = new();

    public GPUSkinningWorld(string guid)
    {
        Baked = BarRig.Baked(guid);
        Material = NewMaterial(null);
        CameraObject = new GameObject("main") { Tag = Camera.MainCameraTag };
        CameraObject.Transform.Position = new Vector3(0f, 1f, -6f);
        Camera = CameraObject.AddComponent<Camera>();
        // The source is static, so this zero offset applies to players in general, not just those
        // made by this world.
        GPUSkinningPlayer.TimeDiffSource = static _ => 0f;
    }

    public GPUSkinningBaked Baked { get; }

    public Material Material { get; }

    public GameObject CameraObject { get; }

    public Camera Camera { get; }

    public Vorn.Engine.Engine Engine => _fixture.Engine;

    public IEnumerable<string> Lines => _fixture.Lines;

    public Material NewMaterial(Texture? baseMap)
    {
        var m = new Material("bar", Engine.Rendering.Builtins.Skinning);
        m.SetTexture("_BaseMap", baseMap);
        return m;
    }

    public GPUSkinningPlayerMono Component(string name = "bar", Action<GPUSkinningPlayerMono>? setup = null, Material? material = null)
    {
        var go = new GameObject(name);
        GPUSkinningPlayerMono mono = go.AddComponent<GPUSkinningPlayerMono>();
        // The callback runs before Init, so a test can set fields that Init is to see.
        setup?.Invoke(mono);
        mono.Init(Baked.Animation, Baked.Mesh, material ?? Material, Baked.Texture);
        return mono;
    }

    public void Frame(double seconds = 1.0 / 30) => _fixture.Frame(seconds);

    public void Frames(int count, double seconds = 1.0 / 30) => _fixture.Frames(count, seconds);

    /// <summary>The frame index and clip start the renderer hands the shader.</summary>
    public static Vector4 ShaderFrame(GPUSkinningPlayer player) => Value(player, "_GPUSkinning_FrameIndex_PixelSegmentation");

    public static Vector4 Value(GPUSkinningPlayer player, string name)
    {
        var block = new MaterialPropertyBlock();
        player.Renderer.GetPropertyBlock(block);
        // A property that was not set gives NaN, which fails any range or tolerance check instead
        // of passing for a real zero.
        return block.Values.TryGetVector(ShaderIds.PropertyToID(name), out Vector4 v) ? v : new Vector4(float.NaN);
    }

    public void Dispose()
    {
        // Both loops walk array copies, so Unregister can take entries out of the live lists
        // meanwhile.
        foreach (GPUSkinningPlayerResources item in GPUSkinningPlayerMono.PlayerManager.items.ToArray())
        {
            foreach (GPUSkinningPlayerMono p in item.players.ToArray())
            {
                GPUSkinningPlayerMono.PlayerManager.Unregister(p);
            }
        }

        _fixture.Dispose();
    }
}
