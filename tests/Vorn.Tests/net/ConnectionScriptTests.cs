/*
 * Drives both clients from Lua and checks what crosses the binding: callback arguments, byte
 * strings, integers, property access and refused calls. The scripts report through a global
 * function, mark, which stores an event name, a detail text and the calling thread in _marks. Pump
 * runs script frames until enough marks are there, since callbacks run when a frame drains the
 * connection's queue. C# then compares the marks with what the server received.
 */
using Vorn.DevServer;
using Vorn.Lua;
using Vorn.Lua.Binding;
using Vorn.Net;
using Vorn.Tests.Script;

namespace Vorn.Tests.Net;

/// <summary>The two clients driven from a script, against the development server, as frames run.</summary>
public sealed class ConnectionScriptTests : IDisposable
{
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(10);

    private readonly ScriptFixture _lua = new();
    /// <summary>
    /// Filled by the script callbacks and read by the tests. The thread id is kept so that a
    /// callback on a network thread can be told from one on the test thread.
    /// </summary>
    private readonly List<(string Event, string Detail, int Thread)> _marks = [];

    public ConnectionScriptTests()
    {
        // A null module name registers mark as a global, so scripts call it without a prefix.
        _lua.State.BeginModule(null);
        _lua.State.RegFunction("mark", LuaFn.Of("mark", (string e, string detail) =>
            _marks.Add((e, detail, Environment.CurrentManagedThreadId))));
        _lua.State.EndModule();
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void A_script_callback_gets_connected_the_echoed_bytes_and_disconnected_on_the_main_thread()
    {
        using DevGameServer server = new DevGameServer(new DevGameServerOptions { Framing = GameFraming.Tcp }).Start();
        // The body 'a\0b\255' contains a zero byte and a byte that is not valid UTF-8. It survives
        // if strings cross as counted bytes and not as text. The rawequal check shows that the
        // callback gets the very object the script holds.
        _lua.Run($$"""
            c = TcpConnection.Create()
            c.OnSocketConnected = function(tc)
              mark('connected', tostring(rawequal(tc, c)) .. ' ' .. tc.gameObject.name)
              tc:Send(9, 'a\0b\255')
            end
            c.OnSocketMessage = function(tc, t, body)
              mark('message', math.type(t) .. ' ' .. t .. ' ' .. type(body) .. ' ' .. #body .. ' ' .. tostring(body == 'a\0b\255'))
            end
            c.OnSocketDisconnected = function(tc) mark('disconnected', tostring(tc.IsClosed)) end
            c:Connect('127.0.0.1', {{server.Port}})
            """);

        Pump("c", () => _marks.Count >= 2);
        // Closed after the echo has been marked; closing earlier could lose the message.
        server.WaitForSession(0, s_wait)!.Close();
        Pump("c", () => _marks.Count >= 3);

        Assert.Equal(
            [("connected", "true TcpConnection"), ("message", "integer 9 string 4 true"), ("disconnected", "true")],
            _marks.Select(m => (m.Event, m.Detail)));
        // Scripts have to run on the thread that runs the frames, so the ids are compared with the
        // test's own thread.
        Assert.All(_marks, m => Assert.Equal(Environment.CurrentManagedThreadId, m.Thread));
        Assert.Equal(new byte[] { (byte)'a', 0, (byte)'b', 255 }, server.Received[0].Body);
        Assert.Empty(_lua.Reports);
    }

    [Fact]
    public void A_sequenced_client_calls_a_method_with_its_table_and_both_numbers()
    {
        using DevGameServer server = new DevGameServer(new DevGameServerOptions { Framing = GameFraming.Socket }).Start();
        // Callbacks are set through the delegate constructors here, not by plain assignment as in
        // the Tcp test. Passing handler as the second argument makes it self in the method, which
        // self.name proves. 4294967295 is the largest uint and checks that sequence numbers are
        // neither cut nor turned negative on the way out.
        _lua.Run($$"""
            handler = { name = 'h' }
            function handler:message(sc, t, f, b, body)
              mark('message', self.name .. ' ' .. t .. ' ' .. math.type(f) .. ' ' .. math.type(b) .. ' ' .. #body .. ' ' .. tostring(body == '\0\0x'))
            end
            s = SocketConnection.Create()
            s.OnSocketConnected = SocketConnection.SocketConnected(function(sc) mark('connected', '') sc:Send(3, 4294967295, '\0\0x') end)
            s.OnSocketMessage = SocketConnection.SocketMessage(handler.message, handler)
            s:Connect('127.0.0.1', {{server.Port}})
            """);

        Pump("s", () => _marks.Count >= 2);

        Assert.Equal([("connected", ""), ("message", "h 3 integer integer 3 true")], _marks.Select(m => (m.Event, m.Detail)));
        // Read on the server, so the value has passed through Lua, the binding and the frame
        // header.
        Assert.Equal(4294967295u, server.Received[0].SequenceF);
        _lua.Run("s:Dispose()");
    }

    [Fact]
    public void The_members_read_write_and_refuse_as_bound()
    {
        // The script leaves its results in globals, and the asserts below read them. Calls
        // expected to fail are wrapped in pcall, so that one refusal doesn't stop the rest of the
        // script.
        _lua.Run("""
            c = TcpConnection.Create()
            before = string.format('%d %d %s %s %s', c.pingTime, c.Port, tostring(c.Host), tostring(c.IsClosed), tostring(c.IsSocketConnected))
            c.pingTime = 42
            c.SendTimeout = 700
            timeout = c.SendTimeout
            c.OnSocketError = function() end
            c.OnSocketError = nil
            n = c:NextSequence() + c:NextSequence()
            available = c:IsConnectAvailable()
            ok2, err2 = pcall(function() c:Disconnect(true, 1) end)
            c:Disconnect()
            c:Dispose()
            okc, errc = pcall(function() c:Connect('127.0.0.1', 1) end)
            s = SocketConnection.Create()
            noPing = not pcall(function() return s.pingTime end) or s.pingTime == nil
            noAvailable = not pcall(function() return s.IsConnectAvailable end) or s.IsConnectAvailable == nil
            ok3, err3 = pcall(function() s:Disconnect(false, false) end)
            s.ConnectionTimeout = 3
            sstate = string.format('%s %d %s %d %s', tostring(s.Host), s.Port, tostring(s.IsDisposed), s.ConnectionTimeout, tostring(s.LastReceiveTime))
            """);
        Assert.Equal("-1 0 nil false false", _lua.Global<string>("before"));
        TcpConnection c = _lua.Global<TcpConnection>("c")!;
        Assert.Equal((42, 700L), (c.pingTime, _lua.Global<long>("timeout")));
        // Assigning nil from Lua has to clear the delegate and not store a callback that wraps
        // nil.
        Assert.Null(c.OnSocketError);
        // The first two sequence numbers are 1 and 2, which add up to 3.
        Assert.Equal(3, _lua.Global<long>("n"));
        Assert.False(_lua.Global<bool>("available"));
        // Disconnect was called with one argument too many. The binding must reject the call by
        // its argument list, not ignore the surplus value.
        Assert.False(_lua.Global<bool>("ok2"));
        Assert.Contains("invalid arguments to method: TcpConnection.Disconnect", _lua.Global<string>("err2"));
        Assert.False(_lua.Global<bool>("okc"));
        Assert.Contains("TcpConnection", _lua.Global<string>("errc"));
        // True when the access either raises an error or yields nil, so the test doesn't depend on
        // how the binding reports a missing member.
        Assert.True(_lua.Global<bool>("noPing"));
        Assert.True(_lua.Global<bool>("noAvailable"));
        Assert.Contains("invalid arguments to method: SocketConnection.Disconnect", _lua.Global<string>("err3"));
        Assert.Equal("nil 0 false 3 0.0", _lua.Global<string>("sstate"));
        _lua.Run("s:Dispose()");

        // The script has already disposed c, yet the read of the global above still returned the
        // object. After this frame the same variable acts as nil towards scripts, and indexing it
        // raises the error checked below.
        _lua.Frame();
        _lua.Run("okd, errd = pcall(function() return c.IsClosed end)");
        Assert.False(_lua.Global<bool>("okd"));
        Assert.Contains("attempt to index IsClosed on a nil value", _lua.Global<string>("errd"));
    }

    /// <summary>Runs frames until the condition holds, waiting for the connection the script keeps in <paramref name="global"/>.</summary>
    private void Pump(string global, Func<bool> done) =>
        EventPump.Until(_lua.Global<IConnectionProgress>(global)!, () => _lua.Frame(0.25), done, () => "marks: " + string.Join(", ", _marks));
}
