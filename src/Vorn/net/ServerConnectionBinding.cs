using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Net;

/// <summary>The script members that both clients share, for their class bindings. Thread: main only.</summary>
public static class ServerConnectionBinding
{
    /// <summary>Create: a new client on its own scene object, disposed with the state whose script made it.</summary>
    public static LuaClassBuilder<T> Creator<T, TEvent, TSend>(this LuaClassBuilder<T> builder, LuaState state, Func<T> create)
        where T : ServerConnection<TEvent, TSend>
        where TEvent : struct, IConnectionEvent<TEvent>
        where TSend : struct, IConnectionSendRecord<TSend>
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(create);
        return builder.Method("Create", LuaFn.Of("Create", () =>
        {
            T connection = create();
            connection.TieTo(state);
            return connection;
        }));
    }

    /// <summary>CancelCurrentSend, ResumeSend and Disconnect with its two forms.</summary>
    public static LuaClassBuilder<T> SendControl<T, TEvent, TSend>(this LuaClassBuilder<T> builder)
        where T : ServerConnection<TEvent, TSend>
        where TEvent : struct, IConnectionEvent<TEvent>
        where TSend : struct, IConnectionSendRecord<TSend> => builder
        .Method("CancelCurrentSend", LuaFn.Of("CancelCurrentSend", static (T o) => o.CancelCurrentSend()))
        .Method("ResumeSend", LuaFn.Of("ResumeSend", static (T o) => o.ResumeSend()))
        .Overloads("Disconnect",
            LuaFn.Of("Disconnect", static (T o) => o.Disconnect()),
            LuaFn.Of("Disconnect", static (T o, bool force) => o.Disconnect(force)));

    /// <summary>Host, port, time-outs and the link's state, in their registration order.</summary>
    public static LuaClassBuilder<T> LinkState<T, TEvent, TSend>(this LuaClassBuilder<T> builder)
        where T : ServerConnection<TEvent, TSend>
        where TEvent : struct, IConnectionEvent<TEvent>
        where TSend : struct, IConnectionSendRecord<TSend> => builder
        .Var("Host", static o => o.Host)
        .Var("Port", static o => o.Port)
        .Var("SendTimeout", static o => o.SendTimeout, static (o, v) => o.SendTimeout = v)
        .Var("ConnectionTimeout", static o => o.ConnectionTimeout, static (o, v) => o.ConnectionTimeout = v)
        .Var("IsSocketConnected", static o => o.IsSocketConnected)
        .Var("IsClosed", static o => o.IsClosed)
        .Var("IsDisposed", static o => o.IsDisposed)
        .Var("LastSendTime", static o => o.LastSendTime)
        .Var("LastReceiveTime", static o => o.LastReceiveTime);
}
