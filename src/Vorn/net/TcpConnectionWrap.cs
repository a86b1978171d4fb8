/*
 * Publishes TcpConnection to Lua as a class under Behaviour. Register describes the binding in one
 * fluent chain that starts at Class and closes with End. Scripts construct instances through
 * TcpConnection.Create, and the method entries are static lambdas that forward to the instance
 * they receive. The connection's callbacks are exposed as readable and writable variables, with
 * their delegate types registered in the same chain.
 */
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Net;

public static class TcpConnectionWrap
{
    /// <summary>
    /// The quoted strings are the names given to Lua, so changing one breaks scripts that use it
    /// even when the C# member stays the same. Method names appear twice, in Method and in
    /// LuaFn.Of, and must be kept equal. The callback setters assign with = rather than +=, so a
    /// script that sets OnSocketMessage replaces the earlier handler.
    /// </summary>
    public static void Register(LuaState state) => state.Class<TcpConnection>(typeof(Behaviour))
        .Creator<TcpConnection, SNSEvent, SNSSendData>(state, TcpConnection.Create)
        .Method("NextSequence", LuaFn.Of("NextSequence", static (TcpConnection o) => o.NextSequence()))
        .Method("Connect", LuaFn.Of("Connect", static (TcpConnection o, string host, ushort port) => o.Connect(host, port)))
        .Method("Send", LuaFn.Of("Send", static (TcpConnection o, ushort type, byte[] body) => o.Send(type, body)))
        .SendControl<TcpConnection, SNSEvent, SNSSendData>()
        .Method("IsConnectAvailable", LuaFn.Of("IsConnectAvailable", static (TcpConnection o) => o.IsConnectAvailable()))
        .Method("Dispose", LuaFn.Of("Dispose", static (TcpConnection o) => o.Dispose()))
        .Equality()
        .Text()
        .Var("pingTime", static o => o.pingTime, static (o, v) => o.pingTime = v)
        .Var("OnSocketConnected", static o => o.OnSocketConnected, static (o, v) => o.OnSocketConnected = v)
        .Var("OnSendTimeout", static o => o.OnSendTimeout, static (o, v) => o.OnSendTimeout = v)
        .Var("OnConnectTimeout", static o => o.OnConnectTimeout, static (o, v) => o.OnConnectTimeout = v)
        .Var("OnSocketDisconnected", static o => o.OnSocketDisconnected, static (o, v) => o.OnSocketDisconnected = v)
        .Var("OnSocketError", static o => o.OnSocketError, static (o, v) => o.OnSocketError = v)
        .Var("OnSocketMessage", static o => o.OnSocketMessage, static (o, v) => o.OnSocketMessage = v)
        .LinkState<TcpConnection, SNSEvent, SNSSendData>()
        .Delegate<TcpConnection.SocketMessageRpg>()
        .Delegate<TcpConnection.SocketError>()
        .Delegate<TcpConnection.SocketDisconnected>()
        .Delegate<TcpConnection.ConnectTimedout>()
        .Delegate<TcpConnection.SendTimedout>()
        .Delegate<TcpConnection.SocketConnected>()
        .End();
}
