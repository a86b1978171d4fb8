/*
 * Couples the shared materials with a culling group for the registered components. The manager
 * sets anim, mesh and texture, calls InitMaterial, adds the component to players and then calls
 * AddCullingBounds; this order matters because keywords and distance bands are read from anim and
 * the sphere count is capped by players. During play, Update refreshes clock, spheres and shared
 * shader values behind once-per-frame guards, while UpdatePlayingData fills one instance's
 * property block. The culling group answers through a handler that sets a player's visibility and
 * mesh. Entry i of players and sphere i must belong to the same component.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Animation.GPUSkinning;

/// <summary>
/// What all instances of one baked animation with one base texture share: the four material variants,
/// the matrix texture, the loop clock and one culling group reporting each instance's visibility and
/// distance band. Per-instance values go through each renderer's property block, so instances keep
/// sharing the materials.
/// </summary>
/// <remarks>
/// Main thread. The clock advances by the first updating player's step in a frame, so looping instances
/// of different speeds all follow that one. Disposed only by <see cref="Destroy"/> (on the main thread;
/// there is no finaliser).
/// </remarks>
public sealed class GPUSkinningPlayerResources
{
    /// <summary>
    /// The values work as two bits, 1 for blending and 2 for dissolving, which EnableKeywords
    /// relies on. They also index _mtrls and s_stateNames, so the order must match there; Count is
    /// only the array length.
    /// </summary>
    public enum MaterialState
    {
        Normal = 0,
        BlendOn = 1,
        DissolveOn = 2,
        BlendOn_DissolveOn = 3,
        Count = 4,
    }

    public const string blendingKeyword = SkinningShader.BlendKeyword;
    public const string dissolveKeyword = SkinningShader.DissolveKeyword;
    public const string lowQualityKeyword = SkinningShader.LowQualityKeyword;

    private static readonly string[] s_stateNames = ["Normal", "BlendOn", "DissolveOn", "BlendOn_DissolveOn"];

    /// <summary>
    /// The value -1 means not looked up yet. The constructor tests this one id on behalf of the
    /// whole set, so all of them must be assigned together.
    /// </summary>
    private static int s_textureMatrixId = -1;
    private static int s_textureSizeId = -1;
    private static int s_frameIndexId = -1;
    private static int s_rootMotionId = -1;
    private static int s_crossFadeFrameId = -1;
    private static int s_crossFadeRootMotionId = -1;
    private static int s_dissolveColorId = -1;
    private static int s_dissolveGlowRangeId = -1;
    private static int s_heightFactorId = -1;

    private readonly GPUSkinningExecuteOncePerFrame _executeOncePerFrame = new();
    private CullingGroup? _cullingGroup;
    /// <summary>
    /// Becomes null in Destroy, which RemoveCullingBounds and UpdateCullingBounds take as the sign
    /// to do nothing.
    /// </summary>
    private GPUSkinningBetterList<BoundingSphere>? _cullingBounds = new(100);
    private GPUSkinningMaterial[]? _mtrls;
    /// <summary>
    /// The array last handed to the culling group, kept so that GiveSpheres notices when the list
    /// has moved to another one.
    /// </summary>
    private BoundingSphere[]? _sphereBufferGiven;

    public GPUSkinningAnimation? anim;
    public Mesh? mesh;
    public Texture? texture;
    public List<GPUSkinningPlayerMono> players = [];

    /// <summary>
    /// The ids are looked up with the first instance, so the static id properties below return -1
    /// until one has been constructed.
    /// </summary>
    public GPUSkinningPlayerResources()
    {
        if (s_textureMatrixId == -1)
        {
            s_textureMatrixId = ShaderIds.PropertyToID("_GPUSkinning_TextureMatrix");
            s_textureSizeId = ShaderIds.PropertyToID("_GPUSkinning_TextureSize_NumPixelsPerFrame");
            s_frameIndexId = ShaderIds.PropertyToID("_GPUSkinning_FrameIndex_PixelSegmentation");
            s_rootMotionId = ShaderIds.PropertyToID("_GPUSkinning_RootMotion");
            s_crossFadeFrameId = ShaderIds.PropertyToID("_GPUSkinning_FrameIndex_PixelSegmentation_Blend_CrossFade");
            s_crossFadeRootMotionId = ShaderIds.PropertyToID("_GPUSkinning_RootMotion_CrossFade");
            s_dissolveColorId = ShaderIds.PropertyToID("_GPUSkinningDissolveColor");
            s_dissolveGlowRangeId = ShaderIds.PropertyToID("_GPUSkinningDissolveGlowRange");
            s_heightFactorId = ShaderIds.PropertyToID("_GPUSkinningHeightFactor");
        }
    }

    internal static int DissolveColorId => s_dissolveColorId;

    internal static int DissolveGlowRangeId => s_dissolveGlowRangeId;

    internal static int HeightFactorId => s_heightFactorId;

    internal static int RootMotionId => s_rootMotionId;

    /// <summary>The shared loop clock, seconds.</summary>
    public float Time { get; set; }

    /// <summary>The culling group, made with the first registration.</summary>
    public CullingGroup? CullingGroup => _cullingGroup;

    /// <summary>How many culling spheres there are (one per registered component).</summary>
    public int CullingSphereCount => _cullingBounds?.size ?? 0;

    /// <summary>The culling sphere at <paramref name="index"/>.</summary>
    public BoundingSphere CullingSphere(int index) => _cullingBounds![index];

    /// <summary>Makes the four variants once (hide flags have no meaning here: there is no editor scene).</summary>
    public void InitMaterial(Material originalMaterial)
    {
        ArgumentNullException.ThrowIfNull(originalMaterial);
        // The first registration decides the variants; later calls return here whatever material
        // they bring.
        if (_mtrls is not null)
        {
            return;
        }

        _mtrls = new GPUSkinningMaterial[(int)MaterialState.Count];
        for (int i = 0; i < _mtrls.Length; i++)
        {
            var material = new Material(originalMaterial)
            {
                Name = s_stateNames[i] + (anim is { lowQuality: true } ? "_LowQ" : string.Empty),
                EnableInstancing = true,
            };
            // Reads anim for the low quality keyword, as the name above does, so anim must be set
            // before InitMaterial is called.
            EnableKeywords(i, material);
            _mtrls[i] = new GPUSkinningMaterial { material = material };
        }
    }

    public void EnableKeywords(int ki, Material mtrl)
    {
        ArgumentNullException.ThrowIfNull(mtrl);
        // Index 1 turns on blending only, 2 dissolving only, and 3 both, since 3 % 2 is 1 and 3 %
        // 4 is 3; index 0 turns both off.
        Toggle(mtrl, blendingKeyword, ki % 2 == 1);
        Toggle(mtrl, dissolveKeyword, ki % 4 is 2 or 3);
        Toggle(mtrl, lowQualityKeyword, anim is { lowQuality: true });
    }

    /// <summary>
    /// Throws before InitMaterial and again after Destroy, as _mtrls is null in both states.
    /// </summary>
    public GPUSkinningMaterial GetMaterial(MaterialState state) =>
        _mtrls?[(int)state] ?? throw new InvalidOperationException("the materials are not made yet");

    /// <summary>
    /// The fade still counts as running when progress equals crossFadeTime. The test for a time
    /// above zero also protects the division in CrossFadeBlendFactor, which UpdatePlayingData calls
    /// only after this returns true.
    /// </summary>
    public bool IsCrossFadeBlending(GPUSkinningClip? lastPlayedClip, float crossFadeTime, float crossFadeProgress) =>
        lastPlayedClip is not null && crossFadeTime > 0f && crossFadeProgress <= crossFadeTime;

    /// <summary>
    /// For example, 0.1 s into a 0.4 s fade gives 0.25. The crossFadeTime must be above zero.
    /// </summary>
    public float CrossFadeBlendFactor(float crossFadeProgress, float crossFadeTime) => Math.Clamp(crossFadeProgress / crossFadeTime, 0f, 1f);

    public void Update(float deltaTime, GPUSkinningMaterial mtrl, Material? specialMat)
    {
        ArgumentNullException.ThrowIfNull(mtrl);
        // Each player calls Update, but only the first call in a frame may move the clock; without
        // the guard, 50 instances would run it about 50 times too fast.
        if (_executeOncePerFrame.CanBeExecute())
        {
            _executeOncePerFrame.MarkAsExecuted();
            Time += deltaTime;
            UpdateCullingBounds();
        }

        // Each variant has its own guard, because instances in different states use different
        // variants within one frame and each needs the shared values once.
        if (mtrl.executeOncePerFrame.CanBeExecute())
        {
            mtrl.executeOncePerFrame.MarkAsExecuted();
            if (mtrl.material is { } m)
            {
                SetSharedValues(m);
            }
        }

        // A special material has no guard of its own, so it is written on every call that passes
        // one.
        if (specialMat is not null)
        {
            SetSharedValues(specialMat);
        }
    }

    public void UpdatePlayingData(MaterialPropertyBlock mpb, GPUSkinningClip playingClip, float frameIndex, GPUSkinningFrame frame, bool rootMotionEnabled,
        GPUSkinningClip? lastPlayedClip, float frameIndex_crossFade, float crossFadeTime, float crossFadeProgress)
    {
        ArgumentNullException.ThrowIfNull(mpb);
        ArgumentNullException.ThrowIfNull(playingClip);
        ArgumentNullException.ThrowIfNull(frame);
        GPUSkinningAnimation a = anim!;
        mpb.SetVector(s_frameIndexId, new Vector4(frameIndex, playingClip.pixelSegmentation, 0, 0));
        if (rootMotionEnabled)
        {
            mpb.SetMatrix(s_rootMotionId, frame.RootMotionInv(a.rootBoneIndex));
        }

        if (IsCrossFadeBlending(lastPlayedClip, crossFadeTime, crossFadeProgress))
        {
            // The fading clip's own flag decides here, while the playing clip's root motion
            // follows the rootMotionEnabled argument.
            if (lastPlayedClip!.rootMotionEnabled)
            {
                // The cast drops the fraction, so 12.7 takes the matrix of frame 12, while the
                // vector below passes 12.7 on unchanged. The index must lie within the clip's
                // frames.
                GPUSkinningFrame faded = lastPlayedClip.frames[(int)frameIndex_crossFade];
                mpb.SetMatrix(s_crossFadeRootMotionId, faded.RootMotionInv(a.rootBoneIndex));
            }

            mpb.SetVector(s_crossFadeFrameId,
                new Vector4(frameIndex_crossFade, lastPlayedClip.pixelSegmentation, CrossFadeBlendFactor(crossFadeProgress, crossFadeTime), 0));
        }
    }

    /// <summary>
    /// Tries the given camera, then Camera.Main, then a camera whose object is named "WarCamera",
    /// the last match winning. If none is alive, the group keeps the camera it had. Before the
    /// first AddCullingBounds there is no group and the call has no effect.
    /// </summary>
    public void UpdateCurrentCullingCamera(Camera? camera)
    {
        if (_cullingGroup is null)
        {
            return;
        }

        if (!EngineObject.IsAlive(camera))
        {
            camera = Camera.Main;
        }

        if (!EngineObject.IsAlive(camera))
        {
            foreach (Camera c in Camera.AllCameras)
            {
                if (c.GameObject.Name == "WarCamera")
                {
                    camera = c;
                }
            }
        }

        if (EngineObject.IsAlive(camera))
        {
            _cullingGroup.TargetCamera = camera;
            _cullingGroup.SetDistanceReferencePoint(camera.Transform);
        }
    }

    public void AddCullingBounds()
    {
        if (_cullingGroup is null)
        {
            _cullingGroup = new CullingGroup { OnStateChanged = OnLodCullingGroupOnStateChangedHandler };
            // The distances are read only here, when the group is made, so anim must be set before
            // the first component is added.
            _cullingGroup.SetBoundingDistances(anim?.lodDistances ?? []);
            UpdateCurrentCullingCamera(null);
        }

        // A placeholder of zero radius at the origin; UpdateCullingBounds writes the real position
        // and radius at the next clock step.
        _cullingBounds!.Add(new BoundingSphere(Vector3.Zero, 0f));
        GiveSpheres();
    }

    /// <summary>
    /// The manager calls this after removing the component from players, with the index it had
    /// there, so that both lists are the same length again when GiveSpheres sets the count.
    /// </summary>
    public void RemoveCullingBounds(int index)
    {
        if (_cullingBounds is null)
        {
            return;
        }

        _cullingBounds.RemoveAt(index);
        GiveSpheres();
    }

    public void LODSettingChanged(GPUSkinningPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (!player.LODEnabled)
        {
            player.SetLODMesh(mesh);
            return;
        }

        int index = IndexOf(player);
        // The state handler only runs on a change, so the current band is asked for directly. A
        // player not found in the list, or one without a culling group, gets band 0 and thus the
        // full mesh.
        SetLODMeshByDistanceIndex(index >= 0 && _cullingGroup is not null ? _cullingGroup.GetDistance(index) : 0, player);
    }

    public void SetLODMeshByDistanceIndex(int index, GPUSkinningPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        Mesh? lodMesh = mesh;
        if (index > 0 && anim is { lodMeshes.Length: > 0 } a)
        {
            // Band 0 is the full mesh, so band 1 takes lodMeshes[0]. With two LOD meshes, band 5
            // is held at lodMeshes[1], and an empty entry falls back to the full mesh.
            lodMesh = a.lodMeshes[Math.Min(index - 1, a.lodMeshes.Length - 1)] ?? mesh;
        }

        player.SetLODMesh(lodMesh);
    }

    /// <summary>
    /// Ends the object's life: players becomes null, so it cannot take registrations again, and the
    /// manager drops it from its list straight afterwards.
    /// </summary>
    public void Destroy()
    {
        anim = null;
        mesh = null;
        _cullingBounds?.Release();
        _cullingBounds = null;
        _cullingGroup?.Dispose();
        _cullingGroup = null;
        if (_mtrls is not null)
        {
            for (int i = 0; i < _mtrls.Length; i++)
            {
                _mtrls[i]?.Destroy();
                _mtrls[i] = null!;
            }

            _mtrls = null;
        }

        texture = null;
        players.Clear();
        players = null!;
    }

    private void SetSharedValues(Material m)
    {
        m.SetTexture(s_textureMatrixId, texture);
        // Needs anim, so Update must not be called with a usable material after Destroy.
        m.SetVector(s_textureSizeId, new Vector4(anim!.textureWidth, anim.textureHeight, anim.bonesChainLength, 0));
    }

    private void UpdateCullingBounds()
    {
        if (_cullingBounds is null)
        {
            return;
        }

        float radius = anim?.sphereRadius ?? 1f;
        int count = Math.Min(_cullingBounds.size, players.Count);
        for (int i = 0; i < count; i++)
        {
            GPUSkinningPlayer? player = players[i].Player;
            // A registered component whose player is not made yet keeps its slot with a sphere at
            // the origin, so the indices of the others do not shift.
            _cullingBounds[i] = new BoundingSphere(player?.Position ?? Vector3.Zero, radius);
        }
    }

    private void GiveSpheres()
    {
        if (_cullingGroup is null || _cullingBounds?.buffer is not { } buffer)
        {
            return;
        }

        // The array is handed over only when the list's buffer is a different object; the count
        // below is set every time, because adding or removing changes it even when the array stays
        // the same.
        if (!ReferenceEquals(buffer, _sphereBufferGiven))
        {
            _cullingGroup.SetBoundingSpheres(buffer);
            _sphereBufferGiven = buffer;
        }

        _cullingGroup.SetBoundingSphereCount(Math.Min(players.Count, _cullingBounds.size));
    }

    // a band change while seen re-chooses the mesh too, so that instances the camera walks towards gain detail
    private void OnLodCullingGroupOnStateChangedHandler(CullingGroupEvent e)
    {
        // The cast to uint turns a negative index into a huge one, so one comparison rejects both
        // ends. A component without a player is skipped as well.
        if (players is null || (uint)e.Index >= (uint)players.Count || players[e.Index].Player is not { } player)
        {
            return;
        }

        player.Visible = e.IsVisible;
        // A hidden instance keeps its mesh; the band is applied from the event that reports it
        // visible.
        if (e.IsVisible)
        {
            SetLODMeshByDistanceIndex(player.LODEnabled ? e.CurrentDistance : 0, player);
        }
    }

    /// <summary>
    /// The result doubles as the culling sphere index, thanks to the matching order of players and
    /// spheres.
    /// </summary>
    private int IndexOf(GPUSkinningPlayer player)
    {
        for (int i = 0; i < players.Count; i++)
        {
            if (ReferenceEquals(players[i].Player, player))
            {
                return i;
            }
        }

        return -1;
    }

    private static void Toggle(Material m, string keyword, bool on)
    {
        if (on)
        {
            m.EnableKeyword(keyword);
        }
        else
        {
            m.DisableKeyword(keyword);
        }
    }
}
