using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Scene;

namespace Vorn.Platform;

/// <summary>
/// The shape every desktop stand-in for a native object shares (the activity, the notification and
/// clipboard plugins): a table of methods with their argument and result kinds, a journal of every call,
/// answers and replies scripted per method, injected faults, and messages sent back to a named scene object
/// on the main thread some frames later.
/// </summary>
/// <remarks>
/// Thread: calls from any thread (the journal and the scripted answers are locked); the built-in behaviour
/// of a subclass says which of its methods the main thread must call. A call to a method that is not in
/// the table, or with arguments of other kinds, is journalled, logged as an error and refused with
/// <see cref="MissingMethodException"/>, as a native object without that method refuses it. A method's
/// scripted answer, replies or fault replace its built-in behaviour.
/// </remarks>
public abstract class DesktopNativeObject : INativeObject
{
    private static readonly Action<object?> s_deliver = static state => ((Delivery)state!).Step();

    private readonly Dictionary<string, NativeSignature[]> _signatures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<NativeCall, object?>> _answers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, NativeReply[]> _replies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Exception> _faults = new(StringComparer.Ordinal);
    private readonly Queue<NativeCall> _journal = new();
    private readonly List<Delivery> _pending = [];
    private readonly Lock _lock = new();

    protected DesktopNativeObject(Engine.Engine engine, string logTag, IReadOnlyDictionary<string, NativeSignature[]> signatures)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(signatures);
        Engine = engine;
        LogTag = logTag;
        foreach (KeyValuePair<string, NativeSignature[]> entry in signatures)
        {
            _signatures[entry.Key] = entry.Value;
        }
    }

    /// <summary>The scene object the messages go to.</summary>
    public string Target { get; set; } = DesktopActivity.DefaultTarget;

    /// <summary>Frames between a call and the messages it causes (at least 1: never inside the call).</summary>
    public int DelayFrames { get; set; } = 1;

    /// <summary>How many calls the journal keeps; the oldest go first, so a long run does not grow it without end.</summary>
    public int JournalLimit { get; set; } = 10_000;

    /// <summary>Every call kept in the journal, in order, refused ones included.</summary>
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

    protected Engine.Engine Engine { get; }

    protected string LogTag { get; }

    /// <summary>The calls of one method, in order.</summary>
    public NativeCall[] CallsTo(string method)
    {
        lock (_lock)
        {
            var calls = new List<NativeCall>();
            foreach (NativeCall c in _journal)
            {
                if (c.Method == method)
                {
                    calls.Add(c);
                }
            }

            return [.. calls];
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

    /// <summary>Adds a form of a method to the table (a method may have several argument lists).</summary>
    public void Define(string method, NativeSignature signature)
    {
        lock (_lock)
        {
            _signatures[method] = _signatures.TryGetValue(method, out NativeSignature[]? forms) ? [.. forms, signature] : [signature];
        }
    }

    /// <summary>Sends a message to the target object as the native side would, <paramref name="delayFrames"/> frames later.</summary>
    /// <returns>The pending message, which <see cref="Cancel"/> can take back before it arrives.</returns>
    public object Send(string method, string text, int delayFrames = 1)
    {
        var delivery = new Delivery(this, method, text, Math.Max(1, delayFrames));
        lock (_lock)
        {
            _pending.Add(delivery);
        }

        Engine.MainThread.Post(s_deliver, delivery);
        return delivery;
    }

    /// <summary>Takes back the pending messages that <paramref name="match"/> picks (method, text).</summary>
    /// <returns>How many were taken back.</returns>
    public int Cancel(Func<string, string, bool> match)
    {
        int count = 0;
        lock (_lock)
        {
            for (int i = _pending.Count - 1; i >= 0; i--)
            {
                Delivery d = _pending[i];
                if (match(d.Method, d.Text))
                {
                    d.Cancelled = true;
                    _pending.RemoveAt(i);
                    count++;
                }
            }
        }

        return count;
    }

    public object? Call(string method, NativeResultKind result, params NativeArg[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        args ??= [];
        var call = new NativeCall(Engine.IsMainThread ? Engine.Time.FrameCount : -1, Environment.CurrentManagedThreadId, method, [.. args]);
        Func<NativeCall, object?>? answer;
        NativeReply[]? replies;
        Exception? fault;
        bool known;
        lock (_lock)
        {
            while (_journal.Count >= Math.Max(1, JournalLimit))
            {
                _journal.Dequeue();
            }

            _journal.Enqueue(call);
            known = _signatures.TryGetValue(method, out NativeSignature[]? forms) && Accepts(forms, result, call.Args);
            _answers.TryGetValue(method, out answer);
            _replies.TryGetValue(method, out replies);
            _faults.TryGetValue(method, out fault);
        }

        if (!known)
        {
            string refused = "no such method: " + call;
            VORNLog.Error(LogTag, "{0}", refused);
            throw new MissingMethodException(refused);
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

        if (answer is not null)
        {
            return answer(call);
        }

        return BuiltIn(call, replies is null);
    }

    /// <summary>The built-in behaviour of a call the table accepts: its result, and its messages when <paramref name="reply"/>.</summary>
    protected abstract object? BuiltIn(NativeCall received, bool reply);

    private static bool Accepts(NativeSignature[]? forms, NativeResultKind result, NativeArg[] args)
    {
        if (forms is null)
        {
            return false;
        }

        for (int i = 0; i < forms.Length; i++)
        {
            if (forms[i].Accepts(result, args))
            {
                return true;
            }
        }

        return false;
    }

    private sealed class Delivery(DesktopNativeObject owner, string method, string text, int frames)
    {
        private int _frames = frames;

        public string Method => method;

        public string Text => text;

        public volatile bool Cancelled;

        public void Step()
        {
            if (Cancelled)
            {
                return;
            }

            if (--_frames > 0)
            {
                owner.Engine.MainThread.Post(s_deliver, this);
                return;
            }

            lock (owner._lock)
            {
                if (Cancelled)
                {
                    return;
                }

                owner._pending.Remove(this);
            }

            using EngineScope scope = owner.Engine.Enter();
            GameObject? target = GameObject.Find(owner.Target);
            target?.SendMessage(method, text, SendMessageOptions.DontRequireReceiver);
        }
    }
}
