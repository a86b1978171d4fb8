using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Video;

/// <summary>
/// Plays an Ogg Theora clip (from <see cref="clip"/> or the file at <see cref="url"/>) onto its own
/// <see cref="texture"/> and from there onto a render texture, a renderer's material or over a camera's
/// picture. Frames follow the engine's scaled frame time (times <see cref="playbackSpeed"/>): frame i shows
/// from i / frame rate on, each decoded one in order; <see cref="frameReady"/> hears every frame when
/// <see cref="sendFrameReadyEvents"/> is on, and <see cref="loopPointReached"/> the end of the clip (then it
/// starts again when <see cref="isLooping"/>). A damaged or missing file is reported through
/// <see cref="errorReceived"/> and the log, never thrown.
/// </summary>
/// <remarks>
/// A frame that falls more than <see cref="MaxFramesPerUpdate"/> frames behind skips the clock ahead to the
/// next frame, reported through <see cref="clockResyncOccurred"/>. Thread: main only.
/// </remarks>
public sealed class VideoPlayer : Behaviour, ITemplateFields
{
    /// <summary>Most frames decoded in one update.</summary>
    public const int MaxFramesPerUpdate = 30;

    private TheoraDecoder? _decoder;
    private Texture2D? _texture;
    private VideoCameraOverlay? _overlay;
    private double _clock;
    private long _frame = -1;
    private bool _started;
    private bool _preparing;

    public delegate void EventHandler(VideoPlayer source);

    public delegate void ErrorEventHandler(VideoPlayer source, string message);

    public delegate void TimeEventHandler(VideoPlayer source, double seconds);

    public delegate void FrameReadyEventHandler(VideoPlayer source, long frameIdx);

    public VideoClip? clip { get; set; }

    /// <summary>A video file's path, played when there is no clip.</summary>
    public string url { get; set; } = string.Empty;

    public bool playOnAwake { get; set; } = true;

    public bool isLooping { get; set; }

    public VideoRenderMode renderMode { get; set; } = VideoRenderMode.APIOnly;

    public RenderTexture? targetTexture { get; set; }

    public Camera? targetCamera { get; set; }

    public Renderer? targetMaterialRenderer { get; set; }

    public string targetMaterialProperty { get; set; } = "_MainTex";

    public bool sendFrameReadyEvents { get; set; }

    /// <summary>Multiplies the frame time, 0 to 10.</summary>
    public float playbackSpeed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? Math.Clamp(value, 0f, 10f) : 1f;
    }

    private float _speed = 1f;

    public EventHandler? prepareCompleted { get; set; }

    public EventHandler? started { get; set; }

    public EventHandler? loopPointReached { get; set; }

    public ErrorEventHandler? errorReceived { get; set; }

    public FrameReadyEventHandler? frameReady { get; set; }

    public TimeEventHandler? clockResyncOccurred { get; set; }

    public bool isPrepared => _decoder is not null;

    public bool isPlaying { get; private set; }

    public bool isPaused => !isPlaying && _started;

    /// <summary>The picture of the shown frame; none before the player is prepared.</summary>
    public Texture2D? texture => _texture;

    /// <summary>Seconds played of the clip.</summary>
    public double time => _clock;

    /// <summary>The index of the shown frame; -1 before the first.</summary>
    public long frame => _frame;

    public ulong frameCount => _decoder is { } d ? (ulong)Math.Max(d.FrameCount, 0) : 0;

    public float frameRate => _decoder is { } d ? (float)d.FrameRate : 0f;

    /// <summary>Seconds of the whole clip.</summary>
    public double length => _decoder is { } d ? d.FrameCount / d.FrameRate : 0;

    public int width => _decoder?.Width ?? 0;

    public int height => _decoder?.Height ?? 0;

    /// <summary>Opens the clip and makes the texture; <see cref="prepareCompleted"/> or <see cref="errorReceived"/> follows.</summary>
    public void Prepare()
    {
        if (_decoder is not null || _preparing)
        {
            return;
        }

        _preparing = true;
        try
        {
            byte[]? data = clip?.Data ?? ReadUrl();
            if (data is null)
            {
                return;
            }

            _decoder = TheoraDecoder.Open(data);
        }
        catch (VideoFormatException e)
        {
            Fail(e.Message);
            return;
        }
        catch (DllNotFoundException)
        {
            Fail("the Theora video libraries (libogg, libtheoradec) are not installed");
            return;
        }
        finally
        {
            _preparing = false;
        }

        _texture = new Texture2D("VideoTexture", _decoder.Width, _decoder.Height, new byte[_decoder.Width * _decoder.Height * 4]);
        Attach();
        Raise(prepareCompleted, nameof(prepareCompleted));
    }

    /// <summary>Starts or resumes playback, preparing first when needed.</summary>
    public void Play()
    {
        Prepare();
        if (_decoder is null || isPlaying)
        {
            return;
        }

        isPlaying = true;
        if (!_started)
        {
            _started = true;
            Raise(started, nameof(started));
            if (_frame < 0)
            {
                Advance(1);
            }
        }
    }

    public void Pause() => isPlaying = false;

    /// <summary>Stops and goes back to the start; the texture keeps the last picture.</summary>
    public void Stop()
    {
        isPlaying = false;
        _started = false;
        _clock = 0;
        _frame = -1;
        _decoder?.Rewind();
    }

    /// <summary>Takes "clip" (a text asset holding the file), "url", "playOnAwake", "isLooping", "renderMode", "targetTexture", "targetMaterialRenderer", "targetMaterialProperty" and "sendFrameReadyEvents".</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        if (f.ObjectField("clip") is TextAsset asset)
        {
            clip = new VideoClip(asset.Name, asset.Bytes);
        }

        url = fields.TryGetValue("url", out SerializedValue? u) ? u.AsString() : url;
        playOnAwake = f.BoolField("playOnAwake", playOnAwake);
        isLooping = f.BoolField("isLooping", isLooping);
        int mode = f.IntField("renderMode", (int)renderMode);
        renderMode = Enum.IsDefined((VideoRenderMode)mode) ? (VideoRenderMode)mode : VideoRenderMode.APIOnly;
        targetTexture = f.ObjectField("targetTexture") as RenderTexture ?? targetTexture;
        targetMaterialRenderer = f.ObjectField("targetMaterialRenderer") as Renderer ?? targetMaterialRenderer;
        targetMaterialProperty = fields.TryGetValue("targetMaterialProperty", out SerializedValue? p) ? p.AsString() : targetMaterialProperty;
        sendFrameReadyEvents = f.BoolField("sendFrameReadyEvents", sendFrameReadyEvents);
    }

    protected override void Start()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    protected override void Update()
    {
        if (!isPlaying || _decoder is null)
        {
            return;
        }

        _clock += Engine.Time.DeltaTime * _speed;
        long wanted = (long)Math.Floor(_clock * _decoder.FrameRate);
        if (wanted - _frame > MaxFramesPerUpdate)
        {
            // too far behind: show the next frame and move the clock to it
            wanted = _frame + 1;
            _clock = wanted / _decoder.FrameRate;
            Raise(clockResyncOccurred, nameof(clockResyncOccurred), _clock);
        }

        Advance(wanted - _frame);
    }

    protected override void OnDestroy()
    {
        _decoder?.Dispose();
        _decoder = null;
        if (_overlay is not null && !_overlay.IsDestroyed)
        {
            Destroy(_overlay);
        }
    }

    private void Advance(long frames)
    {
        TheoraDecoder d = _decoder!;
        bool shown = false;
        for (long i = 0; i < frames && isPlaying; i++)
        {
            if (!d.ReadFrame(_texture!.Pixels, out long index))
            {
                EndReached();
                continue;
            }

            _frame = index;
            shown = true;
            if (sendFrameReadyEvents)
            {
                _texture.Apply(false);
                Show();
                shown = false;
                Raise(frameReady, nameof(frameReady), index);
            }
        }

        if (shown)
        {
            _texture!.Apply(false);
            Show();
        }
    }

    private void EndReached()
    {
        Raise(loopPointReached, nameof(loopPointReached));
        if (isLooping && _decoder is { } d)
        {
            _clock = Math.Max(0, _clock - length);
            _frame = -1;
            d.Rewind();
        }
        else
        {
            isPlaying = false;
            _started = false;
            _clock = length;
        }
    }

    private void Show()
    {
        if (renderMode == VideoRenderMode.RenderTexture && targetTexture is { IsDestroyed: false } target)
        {
            Engine.Rendering.Blit(_texture, target);
        }
    }

    private void Attach()
    {
        switch (renderMode)
        {
            case VideoRenderMode.MaterialOverride when targetMaterialRenderer is { IsDestroyed: false } r && r.Material is { } m:
                m.SetTexture(targetMaterialProperty, _texture);
                break;
            case VideoRenderMode.CameraNearPlane when targetCamera is { IsDestroyed: false } camera:
                _overlay = camera.GameObject.AddComponent<VideoCameraOverlay>();
                _overlay.Player = this;
                break;
            case VideoRenderMode.CameraFarPlane:
                Fail("the camera far plane is not available on this engine; the picture stays in the player's texture");
                break;
            default:
                break;
        }
    }

    private byte[]? ReadUrl()
    {
        if (url.Length == 0)
        {
            Fail("the player has no clip and no url");
            return null;
        }

        try
        {
            var info = new FileInfo(url);
            if (!info.Exists)
            {
                Fail("the video file " + url + " does not exist");
                return null;
            }

            if (info.Length > TheoraDecoder.MaxFileBytes)
            {
                Fail($"the video file {url} is larger than {TheoraDecoder.MaxFileBytes >> 20} MiB");
                return null;
            }

            return File.ReadAllBytes(url);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Fail("the video file " + url + " cannot be read: " + e.Message);
            return null;
        }
    }

    private void Fail(string message)
    {
        Engine.Log(LogKind.Error, $"VideoPlayer on '{GameObject.Name}': {message}");
        Guard(errorReceived, nameof(errorReceived), message, static (h, p, m) => h(p, m));
    }

    private void Raise(EventHandler? handler, string name) => Guard(handler, name, 0d, static (h, p, _) => h(p));

    private void Raise(TimeEventHandler? handler, string name, double seconds) => Guard(handler, name, seconds, static (h, p, s) => h(p, s));

    private void Raise(FrameReadyEventHandler? handler, string name, long index) => Guard(handler, name, index, static (h, p, i) => h(p, i));

    // a handler's fault is logged and the player goes on
    private void Guard<THandler, TValue>(THandler? handler, string name, TValue value, Action<THandler, VideoPlayer, TValue> call)
        where THandler : Delegate
    {
        if (handler is null)
        {
            return;
        }

        try
        {
            call(handler, this, value);
        }
        catch (Exception e)
        {
            Engine.LogCallbackException(this, name, e);
        }
    }
}
