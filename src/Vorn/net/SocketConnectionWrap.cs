/*
 * Binds SocketConnection to Lua through one builder chain that Register runs against the state it
 * is given. Members with this client's own signatures, such as the sequenced Send, are bound here
 * as static lambdas, while creation, send control and link state come from
 * ServerConnectionBinding. Those helpers name the event and record types only in constraints,
 * which C# cannot infer from, so each call spells them out.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Net;

public static class SocketConnectionWrap
{
    /// <summary>
    /// Creator captures the state, so a connection made by a script's Create is disposed with it. A
    /// callback appears twice, as a Var and as its Delegate type; keep both in step. The body and
    /// queue limits have no entry, so this chain gives scripts no way to change them.
    /// </summary>
    public static void Register(LuaState state) => state.Class<SocketConnection>(typeof(Behaviour))
        .Creator<SocketConnection, NSEvent, NSSendData>(state, SocketConnection.Create)
        .Method("NextSequence", LuaFn.Of("NextSequence", static (SocketConnection o) => o.NextSequence()))
        .Method("Connect", LuaFn.Of("Connect", static (SocketConnection o, string host, ushort port) => o.Connect(host, port)))
        .Method("Send", LuaFn.Of("Send", static (SocketConnection o, ushort type, uint sequence, byte[] body) => o.Send(type, sequence, body)))
        .SendControl<SocketConnection, NSEvent, NSSendData>()
        .Method("Dispose", LuaFn.Of("Dispose", static (SocketConnection o) => o.Dispose()))
        .Equality()
        .Text()
        .Var("OnSocketConnected", static o => o.OnSocketConnected, static (o, v) => o.OnSocketConnected = v)
        .Var("OnSendTimedout", static o => o.OnSendTimedout, static (o, v) => o.OnSendTimedout = v)
        .Var("OnConnectTimedout", static o => o.OnConnectTimedout, static (o, v) => o.OnConnectTimedout = v)
        .Var("OnSocketDisconnected", static o => o.OnSocketDisconnected, static (o, v) => o.OnSocketDisconnected = v)
        .Var("OnSocketError", static o => o.OnSocketError, static (o, v) => o.OnSocketError = v)
        .Var("OnSocketMessage", static o => o.OnSocketMessage, static (o, v) => o.OnSocketMessage = v)
        .LinkState<SocketConnection, NSEvent, NSSendData>()
        .Delegate<SocketConnection.SocketMessage>()
        .Delegate<SocketConnection.SocketError>()
        .Delegate<SocketConnection.SocketDisconnected>()
        .Delegate<SocketConnection.ConnectTimedout>()
        .Delegate<SocketConnection.SendTimedout>()
        .Delegate<SocketConnection.SocketConnected>()
        .End();
}
