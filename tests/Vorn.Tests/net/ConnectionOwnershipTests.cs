/*
 * Checks that connections belong to the script state that created them. Scripts run in a
 * HostFixture open connections through the bound classes, then StartInit or Reset ends the state,
 * and the tests look at the C# objects they fetched beforehand. Those references have to be taken
 * while the state is alive, because its globals go with it.
 */
using Vorn.DevServer;
using Vorn.Net;
using Vorn.Script;
using Vorn.Tests.Script.Support;

namespace Vorn.Tests.Net;

/// <summary>Connections made by a script state end with that state: soft restarts leave no connection or thread behind.</summary>
public class ConnectionOwnershipTests
{
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(10);

    [Fact]
    public void Restarts_leave_no_connection_of_an_old_state_and_no_thread_of_it_running()
    {
        const int restarts = 200;
        using DevGameServer server = new DevGameServer(new DevGameServerOptions { Record = false }).Start();
        using var h = new HostFixture();
        LuaBinder.Attach(h.Host);
        var made = new List<(TcpConnection Tcp, SocketConnection Socket)>();

        // every start connects both clients, as the game's main does
        h.Start($$"""
            function main()
              tcp = TcpConnection.Create()
              tcp:Connect('127.0.0.1', {{server.Port}})
              sock = SocketConnection.Create()
              sock:Connect('127.0.0.1', {{server.Port}})
            end
            """);
        // Round by round the current state's pair is noted before StartInit replaces that state.
        // The list ends up with the pairs of the first 200 states; the last start's pair is closed
        // by Reset but not listed.
        for (int i = 0; i < restarts; i++)
        {
            made.Add((h.Global<TcpConnection>("tcp")!, h.Global<SocketConnection>("sock")!));
            h.Frame();
            h.Host.StartInit();
        }

        h.Host.Reset();

        Assert.DoesNotContain(made, m => !m.Tcp.IsDisposed || !m.Socket.IsDisposed);
        // Disposal alone does not prove that the threads have ended, so they are joined, with a
        // time limit for a join.
        int running = made.Count(m => !m.Tcp.JoinThreads(s_wait) || !m.Socket.JoinThreads(s_wait));
        Assert.Equal(0, running);
        Assert.Empty(h.Reports);
    }

    [Fact]
    public void The_callbacks_of_a_disposed_state_never_run()
    {
        using DevGameServer server = new DevGameServer(new DevGameServerOptions { Greeting = new DevFrame(7, [1, 2]) }).Start();
        using var h = new HostFixture();
        LuaBinder.Attach(h.Host);
        var lines = new List<string>();
        h.Host.RuntimeLog = lines.Add;
        h.Start($$"""
            calls = 0
            function main()
              c = TcpConnection.Create()
              c.OnSocketConnected = function() calls = calls + 1 end
              c.OnSocketMessage = function() calls = calls + 1 end
              c:Connect('127.0.0.1', {{server.Port}})
            end
            """);
        TcpConnection old = h.Global<TcpConnection>("c")!;
        // made outside the scripts: no state owns it
        using var mine = new TcpConnection(new RecordingNetLog());

        // Connected and the greeting wait for the drain when the state goes
        Assert.True(((IConnectionProgress)old).WaitForMoved(1, s_wait));
        h.Host.Reset();
        // These frames would run callbacks still queued for the old state, and a call into it
        // would leave the text searched for below.
        h.Frame();
        h.Frame();

        Assert.True(old.IsDisposed);
        Assert.False(old.IsSocketConnected);
        Assert.DoesNotContain(lines, l => l.Contains("LuaFunction has been disposed", StringComparison.Ordinal));
        // Reset may dispose what the state owns, and nothing beyond that.
        Assert.False(mine.IsDisposed);
    }
}
