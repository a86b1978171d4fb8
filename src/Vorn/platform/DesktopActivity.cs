using Vorn.Engine;
using Vorn.Engine.Files;
using Vorn.Engine.Scene;

namespace Vorn.Platform;

/// <summary>
/// The desktop stand-in for a native object (by default the Android activity): answers the methods of its
/// signature table with typed arguments, records every call, and sends its messages back to the named scene
/// object on the main thread a configurable number of frames later.
/// </summary>
/// <remarks>
/// Thread: calls from any thread (the journal is locked); set up answers, replies and faults before the
/// calls that use them. Messages go through the engine's main-thread queue and are delivered by name with
/// the object's message handlers; a missing object drops them. A method's scripted answer, replies or
/// fault replace its built-in behaviour.
/// </remarks>
public sealed class DesktopActivity : INativeObject
{
    /// <summary>The name of the scene object that carries the native bridge.</summary>
    public const string DefaultTarget = "VORNSDK";

    private readonly Engine.Engine _engine;
    private readonly Dictionary<string, NativeSignature> _signatures;
    private readonly Dictionary<string, Func<NativeCall, object?>> _answers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, NativeReply[]> _replies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Exception> _faults = new(StringComparer.Ordinal);
    private readonly List<NativeCall> _journal = [];
    private readonly object _lock = new();

    public DesktopActivity(Engine.Engine engine, IReadOnlyDictionary<string, NativeSignature>? signatures = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
        _signatures = new Dictionary<string, NativeSignature>(signatures ?? ActivityMethods, StringComparer.Ordinal);
    }

    /// <summary>The activity methods the framework calls, with their argument and result kinds.</summary>
    public static IReadOnlyDictionary<string, NativeSignature> ActivityMethods { get; } =
        new Dictionary<string, NativeSignature>(StringComparer.Ordinal)
        {
            ["logGameLoginEvent"] = new(NativeResultKind.None, NativeArgKind.String, NativeArgKind.Int, NativeArgKind.String),
            ["setLanguage"] = new(NativeResultKind.None, NativeArgKind.String),
            ["getDeviceID"] = new(NativeResultKind.String),
            ["getLang"] = new(NativeResultKind.String),
            ["readSdcardFile"] = new(NativeResultKind.String, NativeArgKind.String),
            ["quitGame"] = new(NativeResultKind.None),
            ["getPingRes2"] = new(NativeResultKind.None, NativeArgKind.String, NativeArgKind.Bool),
            ["upLoadGameLogFile2"] = new(NativeResultKind.None, NativeArgKind.String, NativeArgKind.String),
            ["shutdownPingAction"] = new(NativeResultKind.None),
            ["engineCallSdk"] = new(NativeResultKind.None, NativeArgKind.String, NativeArgKind.String),
            ["callNative"] = new(NativeResultKind.None, NativeArgKind.String),
            ["callGMNative"] = new(NativeResultKind.None, NativeArgKind.String),
        };

    /// <summary>The notification plugin's manager-class methods the framework calls.</summary>
    public static IReadOnlyDictionary<string, NativeSignature> NotificationMethods { get; } =
        new Dictionary<string, NativeSignature>(StringComparer.Ordinal)
        {
            ["CancelNotification"] = new(NativeResultKind.None, NativeArgKind.Int),
        };

    /// <summary>The scene object the messages go to.</summary>
    public string Target { get; set; } = DefaultTarget;

    /// <summary>Frames between a call and the messages it causes (at least 1: never inside the call).</summary>
    public int DelayFrames { get; set; } = 1;

    /// <summary>What "getDeviceID" answers.</summary>
    public string DeviceId { get; set; } = "desktop-device-0001";

    /// <summary>What "getLang" answers, before lower-casing by the bridge.</summary>
    public string Lang { get; set; } = "en_us";

    /// <summary>The folder that stands for the device's shared storage; none means every read is empty.</summary>
    public string? SdCardFolder { get; set; }

    /// <summary>The code last passed to "setLanguage", or none.</summary>
    public string? Language { get; private set; }

    /// <summary>Every call so far, in order.</summary>
    public NativeCall[] Calls
    {
        get
        {
            lock (_lock)
            {
                return [.. _journal];
            }
        }
    }

    /// <summary>The calls of one method, in order.</summary>
    public NativeCall[] CallsTo(string method)
    {
        lock (_lock)
        {
            return _journal.FindAll(c => c.Method == method).ToArray();
        }
    }

    /// <summary>Scripts the result of a method.</summary>
    public void Answer(string method, Func<NativeCall, object?> answer)
    {
        lock (_lock)
        {
            _answers[method] = answer;
        }
    }

    /// <summary>Scripts the messages a method sends back (replacing its built-in ones).</summary>
    public void Reply(string method, params NativeReply[] replies)
    {
        lock (_lock)
        {
            _replies[method] = replies;
        }
    }

    /// <summary>Makes a method throw, as a failing native call does.</summary>
    public void Fail(string method, Exception error)
    {
        lock (_lock)
        {
            _faults[method] = error;
        }
    }

    /// <summary>Adds or replaces a method of the table.</summary>
    public void Define(string method, NativeSignature signature)
    {
        lock (_lock)
        {
            _signatures[method] = signature;
        }
    }

    /// <summary>Sends a message to the target object as the native side would, <paramref name="delayFrames"/> frames later.</summary>
    public void Send(string method, string text, int delayFrames = 1) =>
        _engine.MainThread.Post(s_deliver, new Delivery(this, method, text, Math.Max(1, delayFrames)));

    public object? Call(string method, NativeResultKind result, params NativeArg[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        args ??= [];
        var call = new NativeCall(_engine.IsMainThread ? _engine.Time.FrameCount : -1, Environment.CurrentManagedThreadId, method, [.. args]);
        Func<NativeCall, object?>? answer;
        NativeReply[]? replies;
        Exception? fault;
        lock (_lock)
        {
            _journal.Add(call);
            if (!_signatures.TryGetValue(method, out NativeSignature? signature) || !signature.Accepts(result, call.Args))
            {
                throw new MissingMethodException("no such method: " + call);
            }

            _answers.TryGetValue(method, out answer);
            _replies.TryGetValue(method, out replies);
            _faults.TryGetValue(method, out fault);
        }

        if (fault is not null)
        {
            throw fault;
        }

        if (replies is not null)
        {
            for (int i = 0; i < replies.Length; i++)
            {
                Send(replies[i].Method, replies[i].Text(call), replies[i].DelayFrames);
            }
        }
        else
        {
            SendBuiltInReplies(call);
        }

        return answer is not null ? answer(call) : BuiltInAnswer(call);
    }

    private static readonly Action<object?> s_deliver = static state => ((Delivery)state!).Step();

    private object? BuiltInAnswer(NativeCall call)
    {
        switch (call.Method)
        {
            case "getDeviceID":
                return DeviceId;
            case "getLang":
                return Lang;
            case "readSdcardFile":
                return ReadSdCard(call[0].Text);
            case "setLanguage":
                Language = call[0].Text;
                return null;
            case "quitGame":
                _engine.Application.Quit();
                return null;
            default:
                return null;
        }
    }

    private void SendBuiltInReplies(NativeCall call)
    {
        switch (call.Method)
        {
            case "getPingRes2":
                Send("BeCallFunc2", "{\"opCode\":20,\"status\":1}", DelayFrames);
                break;
            case "upLoadGameLogFile2":
                Send("BeCallFunc2", "{\"opCode\":21,\"status\":1}", DelayFrames);
                break;
        }
    }

    private string ReadSdCard(string? path)
    {
        if (SdCardFolder is null || string.IsNullOrEmpty(path))
        {
            return "";
        }

        string root = Path.GetFullPath(SdCardFolder);
        string full = Path.GetFullPath(path, root);
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return "";
        }

        return RegularFile.ReadAllText(full) ?? "";
    }

    private sealed class Delivery(DesktopActivity owner, string method, string text, int frames)
    {
        private int _frames = frames;

        public void Step()
        {
            if (--_frames > 0)
            {
                owner._engine.MainThread.Post(s_deliver, this);
                return;
            }

            using EngineScope scope = owner._engine.Enter();
            GameObject? target = GameObject.Find(owner.Target);
            target?.SendMessage(method, text, SendMessageOptions.DontRequireReceiver);
        }
    }
}
