using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Resources;
using Vorn.Script;
using Vorn.UI;

namespace Vorn.Animation;

/// <summary>
/// Plays sprite-sheet animations frame by frame on a sprite renderer in the world, or on a widget that draws
/// engine sprites: after every frame update it shows the sprite of the frame the timer is at, with the
/// atlas's material for the chosen option, and hands named frame events to the script forwarder. Atlases are
/// loaded on first play, at once when their bundle is here and in the background otherwise; each load's
/// reference is given back when the animator is destroyed.
/// </summary>
/// <remarks>
/// <para>Sprite and material change only when the frame index changes; a frame skipped by a long frame time
/// raises no event. While an atlas loads, frames show nothing but the timer runs and events are raised.</para>
/// <para>Bad input stops the animation with a logged error and the frame goes on: an atlas that does not load
/// or carries no multi-atlas, a frame whose sprite the atlas lacks, a start position or timer that is not a
/// number. A sheet without frames does not play. Start positions are taken within 0 to 1.</para>
/// <para>Thread: main only.</para>
/// </remarks>
public sealed class Sprite2DAnimator : Behaviour, ITemplateFields
{
    private const string LogPrefix = "Sprite2DAnimator ";

    /// <summary>Scale that mirrors through <see cref="flip"/>.</summary>
    public static Vector3 VEC3_FLIP { get; set; } = new(-1f, 1f, 1f);

    public Sprite2DAnimation?[] animations = [];


    /// <summary>When set, mirroring scales this transform instead of flipping the renderer.</summary>
    public Transform? flip;

    public bool autoPlay = true;


    private Sprite2DAnimation? _currAnimation;
    private LuaAnimationEvent? _luaAnimeEvent;
    private bool _clip;
    private bool _zOff;
    private SpriteRenderer? _spRenderer;
    private UI2DSprite? _uiSprite;
    private float _timer;
    private int _index = -1;
    private int _frame;
    private bool _playing;
    private bool _live;
    private SpriteSheetRunner? _runner;
    private int _slot = -1;

    private readonly Dictionary<string, AbstractLoader> _loaders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MulSpriteAtlas?> _mulSpriteAtlases = new(StringComparer.Ordinal);

    // the frames of the animation shown, looked up in its atlas
    private SheetFrames? _frames;
    private Sprite2DAnimation? _framesOf;
    private string[]? _framesNames;
    private string? _framesPath;
    private int _framesOption;

    public Sprite2DAnimation? currAnimation
    {
        get => _currAnimation;
        set
        {
            if (!ReferenceEquals(_currAnimation, value))
            {
                _currAnimation?.RemovePlayer(this);
                value?.AddPlayer(this);
                _currAnimation = value;
            }

            UpdateRunner();
        }
    }

    /// <summary>Receives the named frame events, when set.</summary>
    public LuaAnimationEvent? luaAnimeEvent
    {
        get => _luaAnimeEvent;
        set
        {
            _luaAnimeEvent = value;
            RefreshRunner();
        }
    }

    /// <summary>Draw with the atlas's clipping material (option 1).</summary>
    public bool clip
    {
        get => _clip;
        set
        {
            _clip = value;
            RefreshRunner();
        }
    }

    /// <summary>Draw with the atlas's depth-test-off material (option 2), when <see cref="clip"/> is not set.</summary>
    public bool zOff
    {
        get => _zOff;
        set
        {
            _zOff = value;
            RefreshRunner();
        }
    }

    /// <summary>The renderer that shows the frames in the world.</summary>
    public SpriteRenderer? spRenderer
    {
        get => _spRenderer;
        set
        {
            _spRenderer = value;
            UpdateRunner();
            RefreshRunner();
        }
    }

    /// <summary>The widget that shows the frames when there is no <see cref="spRenderer"/>.</summary>
    public UI2DSprite? uiSprite
    {
        get => _uiSprite;
        set
        {
            _uiSprite = value;
            UpdateRunner();
        }
    }

    public bool isPlaying => mIsPlaying;

    /// <summary>Seconds since the start of the animation (kept by the runner while it steps this animator).</summary>
    internal float mTimer
    {
        get => _slot >= 0 ? _runner!.Timer(_slot) : _timer;
        set
        {
            if (_slot >= 0)
            {
                _runner!.Timer(_slot) = value;
            }
            else
            {
                _timer = value;
            }
        }
    }

    /// <summary>The frame index shown, -1 before the first frame.</summary>
    internal int mIndex
    {
        get => _slot >= 0 ? _runner!.Index(_slot) : _index;
        set
        {
            if (_slot >= 0)
            {
                _runner!.Index(_slot) = value;
            }
            else
            {
                _index = value;
            }
        }
    }

    /// <summary>The frame rate in use.</summary>
    internal int mFrame
    {
        get => _frame;
        set
        {
            _frame = value;
            if (_slot >= 0)
            {
                _runner!.Rate(_slot) = value;
            }
        }
    }

    internal bool mIsPlaying
    {
        get => _playing;
        set
        {
            _playing = value;
            UpdateRunner();
        }
    }

    /// <summary>"animations", "currAnimation", "spRenderer", "uiSprite", "luaAnimeEvent" (components), "flip" (an object), "autoPlay", "clip", "zOff".</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        ArgumentNullException.ThrowIfNull(references);
        var f = new TemplateFieldReader(fields, references);
        if (f.Has("animations", out SerializedValue list))
        {
            IReadOnlyList<SerializedValue> items = list.AsList();
            animations = new Sprite2DAnimation?[items.Count];
            for (int i = 0; i < items.Count; i++)
            {
                animations[i] = references.ResolveComponent<Sprite2DAnimation>(items[i]);
            }
        }

        currAnimation = f.ComponentField<Sprite2DAnimation>("currAnimation") ?? currAnimation;
        spRenderer = f.ComponentField<SpriteRenderer>("spRenderer") ?? spRenderer;
        uiSprite = f.ComponentField<UI2DSprite>("uiSprite") ?? uiSprite;
        luaAnimeEvent = f.ComponentField<LuaAnimationEvent>("luaAnimeEvent") ?? luaAnimeEvent;
        if (f.Has("flip", out SerializedValue flipped))
        {
            flip = references.ResolveGameObject(flipped)?.Transform;
        }

        autoPlay = f.BoolField("autoPlay", autoPlay);
        clip = f.BoolField("clip", clip);
        zOff = f.BoolField("zOff", zOff);
    }

    /// <summary>The first animation whose object is named <paramref name="name"/> exactly, or none.</summary>
    public Sprite2DAnimation? GetAnimation(string? name)
    {
        foreach (Sprite2DAnimation? a in animations)
        {
            if (IsAlive(a) && string.Equals(a.Name, name, StringComparison.Ordinal))
            {
                return a;
            }
        }

        return null;
    }

    public bool Play(int index, float normalize) =>
        (uint)index < (uint)animations.Length && Play(animations[index], normalize);

    public bool Play(string? name, float normalize) => GetAnimation(name) is { } a && Play(a, normalize);

    /// <summary>Plays <paramref name="animation"/> from <paramref name="normalize"/> (0 its first frame, 1 its last); false when it cannot play.</summary>
    public bool Play(Sprite2DAnimation? animation, float normalize)
    {
        if (!IsAlive(animation) || animation.sprites is null)
        {
            return false;
        }

        int count = animation.sprites.Length;
        if (count == 0)
        {
            Engine.LogSink(LogKind.Error, $"{LogPrefix}{Name}: the animation '{animation.Name}' has no frames; it does not play.");
            return false;
        }

        if (!float.IsFinite(normalize))
        {
            Engine.LogSink(LogKind.Error, $"{LogPrefix}{Name}: the animation '{animation.Name}' cannot start at {normalize}; it does not play.");
            return false;
        }

        currAnimation = animation;
        int fps = Math.Max(1, animation.frame);
        int start = (int)((count - 1) * Math.Clamp(normalize, 0f, 1f));
        mIndex = -1;
        mFrame = fps;
        mTimer = StartTime(start, fps);
        if (flip is not null)
        {
            flip.LocalScale = animation.flip ? VEC3_FLIP : Vector3.One;
        }
        else if (spRenderer is not null)
        {
            spRenderer.FlipX = animation.flip;
        }
        else if (uiSprite is not null)
        {
            uiSprite.flip = animation.flip ? UIBasicSprite.Flip.Horizontally : UIBasicSprite.Flip.Nothing;
        }

        string? atlas = animation.atlas;
        bool loading = !string.IsNullOrEmpty(atlas) && !_mulSpriteAtlases.ContainsKey(atlas) && !_loaders.ContainsKey(atlas);
        if (loading)
        {
            LoadAtlas(atlas!);
        }

        if (!string.IsNullOrEmpty(atlas) && _mulSpriteAtlases.TryGetValue(atlas, out MulSpriteAtlas? known) && known is null)
        {
            // a load that failed just now has said why
            if (!loading)
            {
                Engine.LogSink(LogKind.Error, $"{LogPrefix}{Name}: the atlas '{atlas}' of '{animation.Name}' is missing; it does not play.");
            }

            mIsPlaying = false;
            return false;
        }

        mIsPlaying = true;
        Enabled = true;
        Step();
        return true;
    }

    public void Pause() => Enabled = false;

    public void Resume() => Enabled = true;

    public void Stop()
    {
        ShowSprite(null, null);
        currAnimation = null;
        mIsPlaying = false;
        mIndex = 0;
        mFrame = 0;
    }

    public bool IsPlaying(string? name) => IsAlive(currAnimation) && string.Equals(currAnimation.Name, name, StringComparison.Ordinal) && mIsPlaying;

    /// <summary>The answer of an atlas load: keeps one loader per path and the template's multi-atlas.</summary>
    public void OnAtlasLoaded(string atlas, bool success, EngineObject? loaded, AbstractLoader? loader)
    {
        MulSpriteAtlas? multi = success && loaded is ObjectTemplate { IsDestroyed: false } template
            ? UIKit.Current.MulSpriteAtlasFromTemplate(template)
            : null;
        if (multi is null && !_mulSpriteAtlases.ContainsKey(atlas))
        {
            // known as missing: not loaded again, and no animation on it plays
            _mulSpriteAtlases[atlas] = null;
            Engine.LogSink(LogKind.Error, $"{LogPrefix}{Name}: the atlas '{atlas}' " + (success ? "carries no multi-atlas." : "could not be loaded."));
            if (IsAlive(currAnimation) && currAnimation.atlas == atlas)
            {
                Halt();
            }
        }

        if (loader is null)
        {
            return;
        }

        if (_loaders.ContainsKey(atlas) || !IsAlive(currAnimation) || IsDestroyed)
        {
            loader.Release();
            return;
        }

        _loaders[atlas] = loader;
        if (multi is not null)
        {
            _mulSpriteAtlases[atlas] = multi;
            RefreshRunner();
        }
    }

    /// <summary>Takes a multi-atlas its host already holds for a path, as a load would (with no loader to give back).</summary>
    internal void UseAtlas(string atlas, MulSpriteAtlas multi)
    {
        _mulSpriteAtlases[atlas] = multi;
        RefreshRunner();
    }

    protected override void Start()
    {
        if (animations.Length > 0 && autoPlay && !mIsPlaying)
        {
            if (currAnimation is not null)
            {
                Play(currAnimation, 0f);
            }
            else
            {
                Play(0, 0f);
            }
        }
    }

    protected override void OnEnable()
    {
        _live = true;
        UpdateRunner();
    }

    protected override void OnDisable()
    {
        _live = false;
        UpdateRunner();
    }

    /// <summary>The runner's step for a frame whose index differs from the one shown (or whose timer is no number).</summary>
    internal void StepTo(int index, float dt)
    {
        if (ChangeFrame(_currAnimation!, index))
        {
            mTimer += dt;
        }
    }

    internal void MoveSlot(int slot) => _slot = slot;

    /// <summary>
    /// Tells the runner whether it may show this animator's frame changes by itself: on a sprite renderer, with
    /// the frames looked up in a loaded atlas and no frame events to raise; anything else comes to the animator.
    /// </summary>
    internal void RefreshRunner()
    {
        if (_slot < 0)
        {
            return;
        }

        Sprite2DAnimation? animation = _currAnimation;
        bool plain = animation is not null && _spRenderer is not null && animation.sprites is { Length: > 0 } sprites
            && !(_luaAnimeEvent is not null && animation.HasFrameEvent()) && Frames(animation, sprites);
        _runner!.Plain(_slot, plain ? _spRenderer : null, plain ? _frames : null, animation?.loop ?? false);
    }

    /// <summary>Joins the runner while this animator has something to step, and leaves it otherwise, keeping its timer and index.</summary>
    private void UpdateRunner()
    {
        bool steps = _live && _playing && IsAlive(_currAnimation) && (_spRenderer is not null || _uiSprite is not null);
        if (steps && _slot < 0)
        {
            _runner = AnimationContext.Current.SheetRunner(Engine);
            _slot = _runner.Join(this, _timer, _index, _frame);
            RefreshRunner();
        }
        else if (!steps && _slot >= 0)
        {
            _timer = _runner!.Timer(_slot);
            _index = _runner.Index(_slot);
            _runner.Leave(_slot);
            _slot = -1;
        }
    }

    protected override void OnDestroy()
    {
        _currAnimation?.RemovePlayer(this);
        _frames = null;
        foreach (AbstractLoader loader in _loaders.Values)
        {
            if (!loader.IsDisposed)
            {
                loader.Release();
            }
        }

        _loaders.Clear();
        _mulSpriteAtlases.Clear();
    }

    /// <summary>The frame step: shows the frame the timer is at when it changed, then advances the timer.</summary>
    /// <remarks>A frame that keeps its index reads nothing but the animator's own fields.</remarks>
    private void Step()
    {
        Sprite2DAnimation? animation = currAnimation;
        if (!mIsPlaying || (spRenderer is null && uiSprite is null) || animation is null)
        {
            return;
        }

        int i = (int)(mTimer * mFrame);
        if ((i != mIndex || !float.IsFinite(mTimer)) && !ChangeFrame(animation, i))
        {
            return;
        }

        mTimer += Engine.Time.DeltaTime;
    }

    /// <summary>Moves to frame <paramref name="i"/> (wrapping or ending past the last); false when the animation stopped on bad input.</summary>
    private bool ChangeFrame(Sprite2DAnimation animation, int i)
    {
        string[]? sprites = animation.sprites;
        if (sprites is null || sprites.Length == 0 || !float.IsFinite(mTimer))
        {
            Engine.LogSink(LogKind.Error, $"{LogPrefix}{Name}: '{animation.Name}' " + (float.IsFinite(mTimer) ? "lost its frames" : $"reached the time {mTimer}") + "; it stops.");
            Halt();
            return false;
        }

        if ((uint)i < (uint)sprites.Length)
        {
            mIndex = i;
        }
        else if (animation.loop && i > 0)
        {
            mIndex = 0;
            mTimer -= (float)i / mFrame;
            i = 0;
        }
        else
        {
            mIsPlaying = false;
            i = mIndex;
        }

        if ((uint)i < (uint)sprites.Length && Frames(animation, sprites))
        {
            Sprite? sprite = _frames!.Sprites[i];
            if (sprite is null)
            {
                Engine.LogSink(LogKind.Error, $"{LogPrefix}{Name}: the atlas '{animation.atlas}' has no sprite '{sprites[i]}' (frame {i} of '{animation.Name}'); it stops.");
                Halt();
                return false;
            }

            ShowSprite(sprite, _frames.Materials[i]);
        }

        if (luaAnimeEvent is not null && animation.HasFrameEvent() && animation.GetFrameEventName(mIndex) is { Length: > 0 } eventName)
        {
            luaAnimeEvent.AnimationEventByName(eventName);
        }

        RefreshRunner();
        return true;
    }

    /// <summary>
    /// Whether the animation's atlas is here, with each frame's sprite and material looked up by name once per
    /// animation, frame list, atlas and option (a frame the atlas lacks stays none).
    /// </summary>
    private bool Frames(Sprite2DAnimation animation, string[] sprites)
    {
        int option = clip ? 1 : zOff ? 2 : 0;
        if (ReferenceEquals(animation, _framesOf) && ReferenceEquals(sprites, _framesNames) && ReferenceEquals(animation.atlas, _framesPath)
            && option == _framesOption && _frames is not null)
        {
            return true;
        }

        if (animation.atlas is not { } atlas || !_mulSpriteAtlases.TryGetValue(atlas, out MulSpriteAtlas? multi) || multi is null)
        {
            return false;
        }

        _frames = multi.Frames(sprites, option);
        (_framesOf, _framesNames, _framesPath, _framesOption) = (animation, sprites, atlas, option);
        return true;
    }

    private void ShowSprite(Sprite? sprite, Material? material)
    {
        if (spRenderer is not null)
        {
            spRenderer.Sprite = sprite;
            if (sprite is not null && !ReferenceEquals(spRenderer.GetSharedMaterial(0), material))
            {
                spRenderer.SharedMaterial = material;
            }
        }
        else if (uiSprite is not null)
        {
            uiSprite.sprite2D = sprite;
        }
    }

    /// <summary>Stops playback where it is, keeping the frame shown.</summary>
    private void Halt() => mIsPlaying = false;

    private void LoadAtlas(string atlas)
    {
        ResManager.LoadDelegate answer = (ok, loaded, loader) => OnAtlasLoaded(atlas, ok, loaded, loader);
        if (ResManager.IsLocalAsset(atlas))
        {
            ResManager.LoadAsset<ObjectTemplate>(atlas, answer);
        }
        else
        {
            ResManager.LoadAssetAsync<ObjectTemplate>(atlas, answer);
        }
    }

    /// <summary>The start time of frame <paramref name="start"/>, nudged up where the division lands just below it.</summary>
    private static float StartTime(int start, int fps)
    {
        float t = (float)start / fps;
        while ((int)(t * fps) < start)
        {
            t = MathF.BitIncrement(t);
        }

        return t;
    }
}
