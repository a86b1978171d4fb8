/*
 * Turns a clip choice into what one instance shows each frame. Play and CrossFade only record the
 * clip, wrap mode and fade state; the work happens when Update scales the time and calls Step,
 * which picks the material variant, runs the dissolve, and lets UpdateMaterial write the shader
 * data, joints, root motion and events for the current frame. Looping clips take their position
 * from the clock in the shared resources, while clips played once count their own time. One
 * property block is shared by the dissolve, the frame data and the root motion switch, so each
 * writer sets it back on the renderer.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Animation.GPUSkinning;

/// <summary>
/// Drives one GPU-skinned instance: plays and cross-fades clips, picks the shared material variant, hands
/// the shader a fractional frame index through the renderer's property block, applies root motion, places
/// joint objects, fires clip events and runs a timed dissolve. Stepped by its component every frame.
/// </summary>
/// <remarks>
/// Main thread. Clip events fire once each _time the playing (or faded-out) clip reaches their whole frame,
/// including frames a slow frame rate skips over; the dissolve runs on real _time, whatever the speed.
/// </remarks>
public sealed class GPUSkinningPlayer
{
    public delegate void OnAnimEvent(GPUSkinningPlayer player, int eventId);

    public delegate void OnClipFinish(GPUSkinningPlayer player, string clipName);

    public delegate void DissolveDelegate();

    public enum AppearanceState
    {
        None = 0,
        Dissolve = 1,
    }

    private static readonly int s_baseColorId = ShaderIds.PropertyToID("_BaseColor");

    /// <summary>Draws each clip start's random offset; replace it for repeatable runs.</summary>
    public static Func<float, float> TimeDiffSource { get; set; } = static max => Random.Shared.NextSingle() * max;

    private readonly GameObject _go;
    private readonly Transform _transform;
    private readonly MeshRenderer _mr;
    private readonly MeshFilter _mf;
    private readonly GPUSkinningPlayerResources _res;
    private readonly MaterialPropertyBlock _mpb = new();

    /// <summary>
    /// Seconds into a clip played once; a looping clip neither reads nor advances it.
    /// </summary>
    private float _time;
    /// <summary>
    /// Offset added to the shared clock for looping clips that allow individual difference, so
    /// instances on the same resources don't move in step.
    /// </summary>
    private float _timeDiff;
    private float _crossFadeTime = -1f;
    private float _crossFadeProgress;
    /// <summary>
    /// Position in the clip being faded out. Step keeps advancing it, so that clip goes on moving
    /// during the fade.
    /// </summary>
    private float _lastPlayedTime;
    private GPUSkinningClip? _lastPlayedClip;
    /// <summary>
    /// Together with _lastPlayingClip, the exact position last handled; UpdateMaterial skips its
    /// per-frame work while both are unchanged.
    /// </summary>
    private float _lastPlayingFrameIndex = -1f;
    private GPUSkinningClip? _lastPlayingClip;
    private GPUSkinningClip? _playingClip;
    /// <summary>
    /// The whole frame whose root motion was last applied; -1 matches no frame, so the next step
    /// applies its motion.
    /// </summary>
    private int _rootMotionFrameIndex = -1;
    private bool _rootMotionEnabled;
    private Material? _specialMaterial;
    private AppearanceState _state = AppearanceState.None;
    private float _dissolveStartTime = float.MaxValue;
    private float _dissolveFromAlpha;
    private float _dissolveToAlpha;
    private float _dissolveTime;
    private Color _dissolveColor;
    private float _dissolveHeightFactor;
    private float _dissolveRange;
    private DissolveDelegate? _dissolveCallBack;
    private bool _lodEnabled = true;
    private bool _jointsEnabled;
    private bool _isPlaying;
    private List<GPUSkinningPlayerJoint>? _joints;
    private GPUSkinningWrapMode _wrapMode;
    private GPUSkinningClip? _eventClip;
    /// <summary>
    /// Last whole frame whose events were handled for _eventClip. The faded clip has its own pair
    /// below, so both clips can fire during a fade without disturbing each other.
    /// </summary>
    private int _eventFrame = -1;
    private GPUSkinningClip? _fadedEventClip;
    private int _fadedEventFrame = -1;

    public GPUSkinningPlayer(GameObject attachToThisGo, GPUSkinningPlayerResources resources)
    {
        ArgumentNullException.ThrowIfNull(attachToThisGo);
        ArgumentNullException.ThrowIfNull(resources);
        _go = attachToThisGo;
        _transform = _go.Transform;
        _res = resources;
        _mr = _go.GetComponent<MeshRenderer>() ?? _go.AddComponent<MeshRenderer>();
        _mf = _go.GetComponent<MeshFilter>() ?? _go.AddComponent<MeshFilter>();
        // Needs _res to be set already. Material and mesh are assigned here so that the renderer
        // has both before the first step.
        _mr.SharedMaterial = GetCurrentMaterial().material;
        _mf.SharedMesh = _res.mesh;
    }

    public event OnAnimEvent? onAnimEvent;

    /// <summary>Called once when a clip played once reaches its end.</summary>
    public OnClipFinish? finishEvent { get; set; }

    public float speed { get; set; } = 1f;

    /// <summary>
    /// While Visible is false, CullUpdateTransforms skips the shader data and joints but still
    /// applies root motion and fires events; AlwaysAnimate skips none of these.
    /// </summary>
    public GPUSKinningCullingMode cullingMode { get; set; } = GPUSKinningCullingMode.CullUpdateTransforms;

    /// <summary>Set by the culling group of the resources.</summary>
    public bool Visible { get; set; }

    public bool IsPlaying => _isPlaying;

    public GPUSkinningClip? PlayingClip => _playingClip;

    public GPUSkinningWrapMode WrapMode => _wrapMode;

    public GPUSkinningPlayerResources Resources => _res;

    public MeshRenderer Renderer => _mr;

    public MeshFilter Filter => _mf;

    public IReadOnlyList<GPUSkinningPlayerJoint>? Joints => _joints;

    /// <summary>The fractional frame of the playing clip now (0 without one).</summary>
    public float FrameIndex => _playingClip is null ? 0f : GetFrameIndex();

    /// <summary>The playing clip's _time within its length, 0 to 1.</summary>
    public float NormalizedTime => _playingClip is null ? 0f : GetFrameIndex() / Math.Max(1, _playingClip.frames.Length - 1);

    public bool LODEnabled
    {
        get => _lodEnabled;
        set
        {
            _lodEnabled = value;
            _res.LODSettingChanged(this);
        }
    }

    public bool RootMotionEnabled
    {
        get => _rootMotionEnabled;
        set
        {
            _rootMotionEnabled = value;
            // Forgetting the applied frame lets the current frame's motion be applied after
            // switching back on, even if the clip is still on the same whole frame.
            _rootMotionFrameIndex = -1;
            if (!value)
            {
                // the shader always applies the matrix, so an old one would leave the body offset
                _mpb.SetMatrix(GPUSkinningPlayerResources.RootMotionId, Matrix4x4.Identity);
                if (EngineObject.IsAlive(_mr))
                {
                    _mr.SetPropertyBlock(_mpb);
                }
            }
        }
    }

    public bool JointsEnabled
    {
        get => _jointsEnabled;
        set
        {
            // Switching off keeps the joint objects and only stops UpdateJoints from moving them;
            // switching on again reuses the list.
            _jointsEnabled = value;
            if (value)
            {
                ConstructJoints();
            }
        }
    }

    public Vector3 Position => EngineObject.IsAlive(_transform) ? _transform.Position : Vector3.Zero;

    /// <summary>
    /// An unknown name changes nothing. A different clip starts at once; the same clip restarts
    /// only if it was stopped or has reached its end, so calling this every frame doesn't hold a
    /// clip at its start.
    /// </summary>
    public void Play(string clipName, bool forceOverrideWrapMode, GPUSkinningWrapMode wrapMode)
    {
        if (FindClip(clipName) is not { } clip)
        {
            return;
        }

        if (!ReferenceEquals(clip, _playingClip))
        {
            SetNewPlayingClip(clip, forceOverrideWrapMode, wrapMode);
        }
        else if ((_playingClip.wrapMode == GPUSkinningWrapMode.Once && IsTimeAtTheEndOfLoop) || !_isPlaying)
        {
            SetNewPlayingClip(clip, forceOverrideWrapMode, wrapMode);
        }
        else if (_playingClip.wrapMode == GPUSkinningWrapMode.Once)
        {
            // A clip still running keeps its position and takes only the wrap mode, which goes
            // back to Once when no override is forced.
            _wrapMode = forceOverrideWrapMode ? wrapMode : GPUSkinningWrapMode.Once;
        }
    }

    public void CrossFade(string clipName, float fadeLength, bool forceOverrideWrapMode, GPUSkinningWrapMode wrapMode)
    {
        // With no clip to fade from, this is a plain Play.
        if (_playingClip is null)
        {
            Play(clipName, forceOverrideWrapMode, wrapMode);
            return;
        }

        if (FindClip(clipName) is not { } clip)
        {
            return;
        }

        if (!ReferenceEquals(clip, _playingClip))
        {
            // Only a change of clip sets up a fade; restarting the same clip below leaves the fade
            // values alone.
            _crossFadeTime = fadeLength;
            _crossFadeProgress = 0f;
            SetNewPlayingClip(clip, forceOverrideWrapMode, wrapMode);
        }
        else if ((_playingClip.wrapMode == GPUSkinningWrapMode.Once && IsTimeAtTheEndOfLoop) || !_isPlaying)
        {
            SetNewPlayingClip(clip, forceOverrideWrapMode, wrapMode);
        }
        else if (_playingClip.wrapMode == GPUSkinningWrapMode.Once && forceOverrideWrapMode)
        {
            _wrapMode = wrapMode;
        }
    }

    public void Stop() => _isPlaying = false;

    /// <summary>
    /// A clip played once continues from _time, while a looping one continues wherever the shared
    /// clock has got to. Resuming a clip that has already finished makes the next step report its
    /// end again.
    /// </summary>
    public void Resume()
    {
        if (_playingClip is not null)
        {
            _isPlaying = true;
        }
    }

    public void SetLODMesh(Mesh? mesh)
    {
        // With distance levels off, whatever mesh is asked for is replaced by the full one.
        if (!LODEnabled)
        {
            mesh = _res.mesh;
        }

        if (EngineObject.IsAlive(_mf) && !ReferenceEquals(_mf.SharedMesh, mesh))
        {
            _mf.SharedMesh = mesh;
        }
    }

    /// <summary>
    /// Speed scales the progress of clips played once and of fades. A looping clip's position is
    /// read from _res.Time instead, though the scaled step is also handed to _res.Update.
    /// </summary>
    public void Update(float timeDelta) => Step(timeDelta * speed);

    public void DoDissolveAnimation(float fromAlpha, float toAlpha, float duration, float heightFactor, Color dissolveColor, float dissolveRange, DissolveDelegate? callback)
    {
        if (_state == AppearanceState.Dissolve)
        {
            // Ends the running dissolve first, so its callback is called before the new values
            // replace the old ones.
            CloseDissolveAnimation();
        }

        _state = AppearanceState.Dissolve;
        _dissolveFromAlpha = fromAlpha;
        _dissolveToAlpha = toAlpha;
        _dissolveTime = duration;
        _dissolveHeightFactor = heightFactor;
        _dissolveColor = dissolveColor;
        _dissolveRange = dissolveRange;
        _dissolveStartTime = Vorn.Engine.Timing.Time.RealtimeSinceStartup;
        _dissolveCallBack = callback;
        // Shows the first step without waiting for the next frame. With a duration of zero or less
        // the dissolve ends inside this call, and the callback runs before it returns, provided
        // the resources have an animation.
        Update(0f);
    }

    public void CloseDissolveAnimation()
    {
        _state = AppearanceState.None;
        _dissolveStartTime = float.MaxValue;
        if (_dissolveCallBack is { } callback)
        {
            // Cleared before the call, so that the callback can start another dissolve with its
            // own callback and is not itself called twice.
            _dissolveCallBack = null;
            callback();
        }
    }

    public bool OnDissolve() => _state == AppearanceState.Dissolve;

    public void SetupSpecialMaterial(Material? mat)
    {
        _specialMaterial = mat;
        // A zero step swaps the material now without advancing the clip; while set, it is drawn in
        // place of the variant.
        Update(0f);
    }

    /// <summary>
    /// Hands the material back to the caller; the player drops its reference but does not destroy
    /// it.
    /// </summary>
    public Material? clearSpecialMaterial()
    {
        Material? held = _specialMaterial;
        _specialMaterial = null;
        Update(0f);
        return held;
    }

    private GPUSkinningClip? FindClip(string clipName)
    {
        GPUSkinningClip[] clips = _res.anim?.clips ?? [];
        foreach (GPUSkinningClip clip in clips)
        {
            if (clip.name == clipName)
            {
                return clip;
            }
        }

        return null;
    }

    private void SetNewPlayingClip(GPUSkinningClip clip, bool forceOverrideWrapMode, GPUSkinningWrapMode wrapMode)
    {
        _wrapMode = forceOverrideWrapMode ? wrapMode : clip.wrapMode;
        // The old clip and its position must be taken before _playingClip and _time are
        // overwritten, as GetCurrentTime reads both.
        _lastPlayedClip = _playingClip;
        _lastPlayedTime = GetCurrentTime();
        _isPlaying = true;
        _playingClip = clip;
        _time = 0f;
        _rootMotionFrameIndex = -1;
        // Drawn on every start, even for clips that won't use it, so skipping a draw would shift
        // the sequence of a seeded source.
        _timeDiff = TimeDiffSource(clip.length);
    }

    /// <summary>
    /// True on the last frame. For example, 1 s at 30 frames per second with 30 frames gives 30 - 1
    /// = 29, the index FrameIndexAt returns when the time equals the length.
    /// </summary>
    private bool IsTimeAtTheEndOfLoop => _playingClip is not null && GetFrameIndex() == (int)(_playingClip.length * _playingClip.fps) - 1;

    private float GetCurrentTime()
    {
        if (_playingClip is null)
        {
            return _time;
        }

        return _wrapMode switch
        {
            GPUSkinningWrapMode.Loop => _res.Time + (_playingClip.individualDifferenceEnabled ? _timeDiff : 0f),
            GPUSkinningWrapMode.Once => _time,
            _ => throw new NotSupportedException($"Wrap mode {_wrapMode} is not supported."),
        };
    }

    private float GetFrameIndex() => FrameIndexAt(_playingClip!, GetCurrentTime());

    private static float FrameIndexAt(GPUSkinningClip clip, float t)
    {
        int last = clip.frames.Length - 1;
        // The exact end is handled apart because the remainder would be 0 and show the first
        // frame. With 60 frames over 2 s at 30 per second, t = 2 gives 59, t = 2.5 wraps to 15,
        // and t = 1.99 gives 59.7, held to 59 so that the index stays inside the array.
        return t == clip.length ? last : Math.Min(t % clip.length * clip.fps, last);
    }

    private float GetCrossFadeFrameIndex()
    {
        if (_lastPlayedClip is null)
        {
            return 0f;
        }

        // A clip meant to play once holds its last frame when its time runs past the end during
        // the fade, instead of wrapping to its start.
        if (_lastPlayedClip.wrapMode == GPUSkinningWrapMode.Once && _lastPlayedTime >= _lastPlayedClip.length)
        {
            return _lastPlayedClip.frames.Length - 1;
        }

        return FrameIndexAt(_lastPlayedClip, _lastPlayedTime);
    }

    private GPUSkinningMaterial GetCurrentMaterial()
    {
        // Two independent flags form the variant: 1 for a fade, 2 for a dissolve, 3 for both. The
        // values of MaterialState must keep to this layout.
        int state = (_res.IsCrossFadeBlending(_lastPlayedClip, _crossFadeTime, _crossFadeProgress) ? 1 : 0) + (_state == AppearanceState.Dissolve ? 2 : 0);
        return _res.GetMaterial((GPUSkinningPlayerResources.MaterialState)state);
    }

    private void Step(float dt)
    {
        if (_res.anim is null)
        {
            return;
        }

        // Chosen before the dissolve is updated, so the step in which a dissolve ends still draws
        // with the dissolve variant.
        GPUSkinningMaterial current = GetCurrentMaterial();
        Material? drawn = _specialMaterial ?? current.material;
        if (!ReferenceEquals(_mr.SharedMaterial, drawn))
        {
            _mr.SharedMaterial = drawn;
        }

        _mr.GetPropertyBlock(_mpb);
        if (_state == AppearanceState.Dissolve)
        {
            UpdateDissolve();
            // Set here because the code below may return, or find the frame unchanged, without
            // setting the block; the dissolve would then not show on a stopped clip.
            _mr.SetPropertyBlock(_mpb);
        }

        // A stopped clip is still stepped while a dissolve runs. UpdateDissolve may just have
        // ended it, so the state is tested again here.
        if (_playingClip is null || (!_isPlaying && _state != AppearanceState.Dissolve))
        {
            return;
        }

        switch (_wrapMode)
        {
            case GPUSkinningWrapMode.Loop:
                UpdateMaterial(dt, current);
                break;
            case GPUSkinningWrapMode.Once:
                // The end counts as reached on the last frame, not after it: 1 s at 30 frames per
                // second ends once _time * 30 is at least 29. Setting _time to the full length
                // then selects exactly the last frame.
                if ((int)(_playingClip.length * _playingClip.fps - 1) <= _time * _playingClip.fps)
                {
                    _time = _playingClip.length;
                    UpdateMaterial(dt, current);
                    // A dissolve can keep stepping a finished clip, and this test stops
                    // finishEvent from being called on each of those steps. The flag is cleared
                    // before the call so that a handler can Play the same clip again.
                    if (_isPlaying)
                    {
                        _isPlaying = false;
                        finishEvent?.Invoke(this, _playingClip.name);
                    }
                }
                else
                {
                    UpdateMaterial(dt, current);
                    // Advanced after drawing, so a newly started clip shows its frame 0 first.
                    _time += dt;
                }

                break;
            default:
                throw new NotSupportedException($"Wrap mode {_wrapMode} is not supported.");
        }

        _crossFadeProgress += dt;
        _lastPlayedTime += dt;
    }

    private void UpdateMaterial(float dt, GPUSkinningMaterial current)
    {
        GPUSkinningClip clip = _playingClip!;
        float f = GetFrameIndex();
        if (ReferenceEquals(_lastPlayingClip, clip) && _lastPlayingFrameIndex == f)
        {
            // The position hasn't moved, so block, joints, root motion and events are left as they
            // are; only the shared resources still get their update.
            _res.Update(dt, current, _specialMaterial);
            return;
        }

        _lastPlayingClip = clip;
        _lastPlayingFrameIndex = f;
        float blend = 1f;
        // Without a fade, cf stays -1, faded stays null and blend stays 1, so the playing clip
        // gets full weight.
        float cf = -1f;
        GPUSkinningFrame? faded = null;
        if (_res.IsCrossFadeBlending(_lastPlayedClip, _crossFadeTime, _crossFadeProgress))
        {
            cf = GetCrossFadeFrameIndex();
            faded = _lastPlayedClip!.frames[(int)cf];
            blend = _res.CrossFadeBlendFactor(_crossFadeProgress, _crossFadeTime);
        }

        GPUSkinningFrame frame = clip.frames[(int)f];
        bool rootMotion = clip.rootMotionEnabled && _rootMotionEnabled;
        if (Visible || cullingMode == GPUSKinningCullingMode.AlwaysAnimate)
        {
            _res.Update(dt, current, _specialMaterial);
            _res.UpdatePlayingData(_mpb, clip, f, frame, rootMotion, _lastPlayedClip, cf, _crossFadeTime, _crossFadeProgress);
            _mr.SetPropertyBlock(_mpb);
            UpdateJoints(frame, rootMotion);
        }

        // Root motion is stored per whole frame, so it is applied once when a frame is entered,
        // not on each step that falls within it. At blend 0.25 the object moves by 0.75 of the
        // faded frame's step and 0.25 of the new one's.
        if (rootMotion && (int)f != _rootMotionFrameIndex && cullingMode != GPUSKinningCullingMode.CullCompletely)
        {
            _rootMotionFrameIndex = (int)f;
            DoRootMotion(faded, 1f - blend, false);
            // Only the new clip turns the object, and it comes last so that both steps start from
            // the same forward direction.
            DoRootMotion(frame, blend, true);
        }

        FireEvents(clip, (int)f, ref _eventClip, ref _eventFrame);
        if (faded is not null)
        {
            FireEvents(_lastPlayedClip!, (int)cf, ref _fadedEventClip, ref _fadedEventFrame);
        }
    }

    private void DoRootMotion(GPUSkinningFrame? frame, float weight, bool turn)
    {
        if (frame is null || !EngineObject.IsAlive(_transform))
        {
            return;
        }

        Vector3 step = Vector3.Transform(_transform.Forward, frame.rootMotionDeltaPositionQ) * (frame.rootMotionDeltaPositionL * weight);
        _transform.Translate(step, true);
        if (turn)
        {
            // Multiplying on the right makes the turn in the object's own axes.
            _transform.Rotation *= frame.rootMotionDeltaRotation;
        }
    }

    /// <summary>Fires the events of the whole frames from the last one fired up to <paramref name="frame"/>, across the loop's end.</summary>
    private void FireEvents(GPUSkinningClip clip, int frame, ref GPUSkinningClip? lastClip, ref int lastFrame)
    {
        if (!ReferenceEquals(lastClip, clip))
        {
            lastClip = clip;
            // Starting at -1 puts frame 0 in the first range, so an event on it is not lost.
            lastFrame = -1;
        }

        if (frame == lastFrame)
        {
            return;
        }

        int from = lastFrame;
        // Stored before anything fires, and even with no listener: a handler that steps the player
        // doesn't repeat these events, and a listener added later doesn't receive a backlog.
        lastFrame = frame;
        if (clip.events.Length == 0 || onAnimEvent is null)
        {
            return;
        }

        if (frame > from)
        {
            FireRange(clip, from + 1, frame);
        }
        else
        {
            // The frame went backwards, so the clip wrapped or restarted. In a clip of 30 frames,
            // going from 28 to 2 fires 29 and then 0 to 2; a restart from 29 makes this first
            // range empty.
            FireRange(clip, from + 1, clip.frames.Length - 1);
            FireRange(clip, 0, frame);
        }
    }

    private void FireRange(GPUSkinningClip clip, int first, int last)
    {
        // events are sorted later frames first; each frame fires its first event
        GPUSkinningAnimEvent[] events = clip.events;
        // Walking from the end of the array fires in rising frame order. Events on frames 20, 10,
        // 10, 5 fire 5, then the first of the two on 10, then 20.
        for (int i = events.Length - 1; i >= 0; i--)
        {
            int f = events[i].frameIndex;
            if (f >= first && f <= last && IsFirstOfFrame(events, i))
            {
                onAnimEvent?.Invoke(this, events[i].eventId);
            }
        }
    }

    private static bool IsFirstOfFrame(GPUSkinningAnimEvent[] events, int i) => i == 0 || events[i - 1].frameIndex != events[i].frameIndex;

    private void UpdateDissolve()
    {
        // Measured from the real-time clock, so speed and zero steps don't affect it. Going from 1
        // to 0 over 2 s, alpha is 0.75 after 0.5 s.
        float elapsed = Vorn.Engine.Timing.Time.RealtimeSinceStartup - _dissolveStartTime;

        // no length means the end at once
        float a = _dissolveTime > 0f ? _dissolveFromAlpha + (_dissolveToAlpha - _dissolveFromAlpha) * (elapsed / _dissolveTime) : _dissolveToAlpha;
        _mpb.SetVector(s_baseColorId, new Vector4(1f, 1f, 1f, a));
        _mpb.SetColor(GPUSkinningPlayerResources.DissolveColorId, _dissolveColor);
        _mpb.SetFloat(GPUSkinningPlayerResources.DissolveGlowRangeId, _dissolveRange);
        _mpb.SetFloat(GPUSkinningPlayerResources.HeightFactorId, _dissolveHeightFactor);
        if (elapsed > _dissolveTime || _dissolveTime <= 0f)
        {
            CloseDissolveAnimation();
        }
    }

    private void ConstructJoints()
    {
        // Built once per player. Without an animation the list stays null, so enabling joints
        // again later retries.
        if (_joints is not null || _res.anim is not { } anim)
        {
            return;
        }

        // Joints already under the object are matched by bone guid and taken off this list;
        // whatever remains at the end belongs to no exposed bone.
        var existing = new List<GPUSkinningPlayerJoint>(_go.GetComponentsInChildren<GPUSkinningPlayerJoint>(true));
        _joints = [];
        for (int b = 0; b < anim.bones.Length; b++)
        {
            GPUSkinningBone bone = anim.bones[b];
            if (!bone.isExposed)
            {
                continue;
            }

            GPUSkinningPlayerJoint? joint = existing.Find(j => j.boneGUID == bone.guid);
            if (joint is not null)
            {
                existing.Remove(joint);
                if (joint.boneIndex != b)
                {
                    // The guid still matches but the bone has moved in the array, and UpdateJoints
                    // looks bones up by index.
                    joint.Init(b, bone.guid);
                }
            }
            else
            {
                var child = new GameObject(bone.name);
                child.Transform.SetParent(_transform, false);
                child.Transform.LocalPosition = Vector3.Zero;
                child.Transform.LocalScale = Vector3.One;
                joint = child.AddComponent<GPUSkinningPlayerJoint>();
                joint.Init(b, bone.guid);
            }

            _joints.Add(joint);
        }

        // _joints of bones no longer exposed _go; what hangs under them stays with the instance
        foreach (GPUSkinningPlayerJoint leftover in existing)
        {
            Transform t = leftover.Transform;
            // Counted down because each SetParent takes a child out of this list, which would make
            // a rising index skip some.
            for (int c = t.ChildCount - 1; c >= 0; c--)
            {
                Transform child = t.GetChild(c);
                child.SetParent(_transform, false);
                child.LocalPosition = Vector3.Zero;
            }

            EngineObject.DestroyImmediate(leftover.GameObject);
        }
    }

    private void UpdateJoints(GPUSkinningFrame frame, bool rootMotion)
    {
        if (!_jointsEnabled || _joints is null || _res.anim is not { } anim)
        {
            return;
        }

        // Joint objects can be destroyed from outside, so dead ones are dropped before their
        // transforms are used.
        _joints.RemoveAll(static j => !EngineObject.IsAlive(j) || !EngineObject.IsAlive(j.bone));
        foreach (GPUSkinningPlayerJoint joint in _joints)
        {
            // The left matrix applies first: bone space to skin space, then by the frame's matrix
            // to object space.
            Matrix4x4 m = anim.bones[joint.boneIndex].BindposeInv * frame.matrices[joint.boneIndex];
            if (rootMotion)
            {
                // Root motion already moves the object itself, so the root bone's pose is taken
                // out here; otherwise the joints would carry that movement twice.
                m *= frame.RootMotionInv(anim.rootBoneIndex);
            }

            // the rotation from the x axis to where the bone's x axis points (it drops the roll about that axis)
            joint.bone!.LocalPosition = m.Translation;
            joint.bone.LocalRotation = QuaternionMath.FromToRotation(Vector3.UnitX, Vector3.TransformNormal(Vector3.UnitX, m));
        }
    }
}
