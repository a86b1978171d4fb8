/*
 * Bridges the engine's component callbacks to one GPUSkinningPlayer. Start and the four-argument
 * Init both lead to the parameterless Init, which registers with the static manager, builds the
 * player from the returned resources and copies the public fields into it. From then on a non-null
 * _player marks the component as initialised, and the playback methods do nothing while it is
 * null. Teardown drops the player and the assets, then unregisters, which frees the shared
 * resources if this was their last user.
 */
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Animation.GPUSkinning;

/// <summary>
/// Shows a GPU-skinned character: registers its baked animation, mesh, material and matrix texture for
/// shared resources, makes its _player, starts the default clip and steps the _player every frame. A
/// component whose assets are missing at start does nothing until <see cref="Init(GPUSkinningAnimation, Mesh, Material, Texture)"/>.
/// </summary>
/// <remarks>Main thread. It has no script surface.</remarks>
public sealed class GPUSkinningPlayerMono : Behaviour
{
    private static readonly GPUSkinningPlayerMonoManager s_playerManager = new();

    private GPUSkinningPlayer? _player;

    public GPUSkinningAnimation? anim;
    public Mesh? mesh;
    public Material? mtrl;
    public Texture? texture;
    public int defaultPlayingClipIndex;
    public bool rootMotionEnabled;
    public bool lodEnabled;
    public bool jointsEnabled;
    public GPUSKinningCullingMode cullingMode = GPUSKinningCullingMode.CullUpdateTransforms;

    /// <summary>The one registry of shared resources.</summary>
    public static GPUSkinningPlayerMonoManager PlayerManager => s_playerManager;

    public GPUSkinningPlayer? Player => _player;

    /// <summary>
    /// Before Init only the field is kept, and Init passes it on later; afterwards the setter also
    /// forwards the value to the live player, which a direct write to jointsEnabled does not.
    /// </summary>
    public bool JointsEnabled
    {
        get => jointsEnabled;
        set
        {
            jointsEnabled = value;
            if (_player is not null)
            {
                _player.JointsEnabled = value;
            }
        }
    }

    public void Init(GPUSkinningAnimation anim, Mesh mesh, Material mtrl, Texture texture)
    {
        // The shared resources were registered for the first set of assets, so a second call must
        // not replace the fields under a running player.
        if (_player is not null)
        {
            return;
        }

        this.anim = anim;
        this.mesh = mesh;
        this.mtrl = mtrl;
        this.texture = texture;
        Init();
    }

    public void Init()
    {
        // Missing assets are not an error: Start returns here, and a later four-argument Init can
        // still finish the job.
        if (_player is not null || anim is null || mesh is null || mtrl is null || texture is null)
        {
            return;
        }

        s_playerManager.Register(anim, mesh, mtrl, texture, this, out GPUSkinningPlayerResources? resources);
        if (resources is null)
        {
            return;
        }

        _player = new GPUSkinningPlayer(GameObject, resources)
        {
            RootMotionEnabled = rootMotionEnabled,
            cullingMode = cullingMode,
        };
        // These follow the assignment of _player because GPUSkinningPlayerResources finds a player
        // through this component's Player property, which is null until then.
        _player.LODEnabled = lodEnabled;
        _player.JointsEnabled = jointsEnabled;
        if (anim.clips.Length > 0)
        {
            // The clamp accepts an out-of-range index: with three clips, 7 starts clip 2 and -1
            // starts clip 0.
            GPUSkinningClip clip = anim.clips[Math.Clamp(defaultPlayingClipIndex, 0, anim.clips.Length - 1)];
            _player.Play(clip.name, false, GPUSkinningWrapMode.Once);
        }

        // A step of zero seconds updates the player once here, after the clip is chosen, instead
        // of first in the next Update callback.
        _player.Update(0f);
    }

    /// <summary>
    /// Passes false with the Once mode, where PlayAnimationFroceWrap passes true with the caller's
    /// mode. The fadeLength counts only when crossFade is true.
    /// </summary>
    public void PlayAnimation(string clipName, bool crossFade, float fadeLength)
    {
        if (_player is null)
        {
            return;
        }

        if (crossFade)
        {
            _player.CrossFade(clipName, fadeLength, false, GPUSkinningWrapMode.Once);
        }
        else
        {
            _player.Play(clipName, false, GPUSkinningWrapMode.Once);
        }
    }

    public void PlayAnimationFroceWrap(string clipName, GPUSkinningWrapMode wrapMode, bool crossFade, float fadeLength)
    {
        if (_player is null)
        {
            return;
        }

        if (crossFade)
        {
            _player.CrossFade(clipName, fadeLength, true, wrapMode);
        }
        else
        {
            _player.Play(clipName, true, wrapMode);
        }
    }

    public void SetAnimationSpeed(float speed)
    {
        if (_player is not null)
        {
            _player.speed = speed;
        }
    }

    public bool IsPlaying() => _player is { IsPlaying: true };

    public void DoDissolve(float fromAlpha, float toAlpha, float time, float heightFactor, Color dissolveColor, float dissolveRange, GPUSkinningPlayer.DissolveDelegate? callback) =>
        _player?.DoDissolveAnimation(fromAlpha, toAlpha, time, heightFactor, dissolveColor, dissolveRange, callback);

    public void StopDissolve()
    {
        if (_player is not null && _player.OnDissolve())
        {
            _player.CloseDissolveAnimation();
        }
    }

    /// <summary>
    /// The culling group is shared, so this changes the camera for all instances using the same
    /// resources; null lets the resources pick one themselves.
    /// </summary>
    public void AddCullingCamera(Camera? camera) => _player?.Resources.UpdateCurrentCullingCamera(camera);

    public void DeletePlayer()
    {
    }

    public void Update_Editor(float deltaTime)
    {
    }

    public void OnValidate()
    {
    }

    public void OnDiscreate()
    {
    }

    protected override void Start() => Init();

    protected override void Update() => _player?.Update(Vorn.Engine.Timing.Time.DeltaTime);

    // also for a component that never woke: its registration must not outlive it
    protected override void OnTeardown()
    {
        base.OnTeardown();
        _player = null;
        anim = null;
        mesh = null;
        mtrl = null;
        texture = null;
        // The manager finds the registration by this component's reference and not by its assets,
        // so clearing the fields first does not hinder it.
        s_playerManager.Unregister(this);
    }

    internal void OnCreate() => AddCullingCamera(null);
}
