/*
 * Runs the two clients as scene components inside an engine on a manual clock, where time moves
 * only when a test advances it. The engine is built before Create, which takes no engine argument,
 * and the client then belongs to that engine's scene and log. The tests use RunFrame to carry out
 * both the event drain and pending destruction.
 */
using Vorn.DevServer;
using Vorn.Engine;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using Vorn.Net;

namespace Vorn.Tests.Net;

/// <summary>The clients as components: their own scene object, the drain in the frame callback, disposal with the object.</summary>
public class ConnectionComponentTests
{
    [Fact]
    public void A_created_client_drains_in_its_frame_callback_and_dies_with_its_object()
    {
        var clock = new ManualClock();
        using var engine = new Vorn.Engine.Engine(clock);
        using DevGameServer server = new DevGameServer(new DevGameServerOptions { Greeting = new DevFrame(1, [5]) }).Start();
        TcpConnection connection = TcpConnection.Create();
        Assert.Equal("TcpConnection", connection.GameObject.Name);
        var events = new List<string>();
        connection.OnSocketConnected = _ => events.Add("connected");
        connection.OnSocketMessage = (_, type, _) => events.Add("message " + type);

        connection.Connect("127.0.0.1", (ushort)server.Port);
        // ProcessEvents is not called here. Each round advances the clock and runs a frame, so the
        // events can only arrive through the component's own frame callback.
        EventPump.Until(connection, () =>
        {
            clock.Advance(0.25);
            engine.RunFrame();
        }, () => events.Count >= 2, () => "two events: " + string.Join(", ", events));

        Assert.Equal(["connected", "message 1"], events);

        EngineObject.Destroy(connection.GameObject);
        // The frame lets the destruction take effect before the client's state is checked.
        engine.RunFrame();
        Assert.True(connection.IsDisposed);
        Assert.False(connection.IsSocketConnected);
    }

    [Fact]
    public void Dispose_destroys_the_scene_object()
    {
        using var engine = new Vorn.Engine.Engine(new ManualClock());
        SocketConnection connection = SocketConnection.Create();
        // The object is fetched while the client is still alive, so its fate can be checked after
        // the disposal.
        GameObject owner = connection.GameObject;
        Assert.Equal("SocketConnection", owner.Name);

        connection.Dispose();
        engine.RunFrame();

        Assert.True(owner.IsDestroyed);
    }

    [Fact]
    public void A_client_made_in_an_engine_writes_its_lines_into_that_engines_log()
    {
        using var engine = new Vorn.Engine.Engine(new ManualClock());
        var lines = new List<string>();
        engine.LogStream.MessageReceived += (condition, _, _) => lines.Add(condition);
        TcpConnection connection = TcpConnection.Create();

        connection.Connect("127.0.0.1", 1);

        // No frame or wait comes in between, so Connect itself must write this line, whether or
        // not anything listens on the port.
        Assert.Contains(lines, l => l.StartsWith("[TcpConnection] GameConnect: 127.0.0.1:1", StringComparison.Ordinal));
        connection.Dispose();
    }
}
