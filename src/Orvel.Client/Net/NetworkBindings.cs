/*
 * Describes the network classes to Lua as static tables of lambdas that hold no connection state
 * themselves. Register publishes one global, through which a script gets the NetworkSystem, and
 * method calls go straight to that object. Reading an event property goes through Of, which pairs
 * the network system with one Events object whose wrappers add and remove script handlers on the
 * C# events.
 */
using System.Runtime.CompilerServices;
using Orvel.Client.Lua.Api;
using Orvel.Client.Lua.Binding;

namespace Orvel.Client.Net;

/// <summary>
/// The game-server connection as scripts see it: <c>NetworkSystem.Instance()</c> with <c>ConnectServer</c>,
/// <c>SendData</c>, <c>Disconnect</c>, <c>Connected</c> and four events scripts subscribe to with <c>Add</c> and
/// <c>Remove</c>: <c>onDataReceived(data)</c> once per message, <c>onConnectionEstablishedEvent()</c>,
/// <c>onConnectionFailedEvent(args)</c> and <c>onConnectionLostEvent()</c>, all on the main thread.
/// </summary>
internal static class NetworkBindings
{
    /// <summary>
    /// Keys are held weakly. Each Events captures its network system, which in an ordinary
    /// dictionary would keep both alive for ever.
    /// </summary>
    private static readonly ConditionalWeakTable<NetworkSystem, Events> EventsOf = [];

    /// <summary>
    /// Argument 1 is the object itself, so script arguments start at 2 and the counts include it.
    /// SendData without an argument passes null, which while connected goes out as a bare 4-byte
    /// frame with length field 4.
    /// </summary>
    public static readonly ScriptType NetworkSystemType = new ScriptTypeBuilder<NetworkSystem>("NetworkSystem")
        .Property("Connected", static n => n.Connected)
        .Property("onDataReceived", static n => Of(n).DataReceived)
        .Property("onConnectionEstablishedEvent", static n => Of(n).Established)
        .Property("onConnectionFailedEvent", static n => Of(n).Failed)
        .Property("onConnectionLostEvent", static n => Of(n).Lost)
        .Method("ConnectServer", 3, static call => call.Self<NetworkSystem>().ConnectServer(call.String(2), call.Int(3)))
        .Method("SendData", 2, static call => call.Self<NetworkSystem>().SendData(call.IsMissing(2) ? null : call.Read<byte[]>(2)))
        .Method("Disconnect", 1, static call => call.Self<NetworkSystem>().Disconnect())
        .Static("Instance", 0, HostResults.One, static call => call.Push(NetworkSystem.Instance()))
        .Build();

    /// <summary>
    /// The transfer reuses one failure record, so a script that keeps it sees the values of a later
    /// failure. A null remoteAddress stays null.
    /// </summary>
    public static readonly ScriptType ConnectFailType = new ScriptTypeBuilder<ConnectFailEventArgs>("ConnectFailEventArgs")
        .Property("errorCode", static a => a.errorCode)
        .Property("host", static a => a.host)
        .Property("port", static a => a.port)
        .Property("remoteAddress", static a => a.remoteAddress?.Select(static address => address.ToString()).ToArray())
        .Build();

    public static void Register(LuaEnv env, LuaTable engine)
    {
        // Reading both makes sure their static initialisers have run by now; neither gets a global
        // name here.
        _ = (ScriptEvent.Type, ConnectFailType);
        env.SetGlobalType("NetworkSystem", NetworkSystemType);
    }

    /// <summary>
    /// Creates the events on first access; later reads return the same wrappers.
    /// </summary>
    private static Events Of(NetworkSystem network) => EventsOf.GetValue(network, static n => new Events(n));

    /// <summary>The script-facing events of one network system; subscriptions live as long as it does.</summary>
    private sealed class Events(NetworkSystem network)
    {
        /// <summary>
        /// Delegates compare by target and method, so one rebuilt from the same handler still
        /// matches on removal.
        /// </summary>
        public ScriptEvent DataReceived { get; } = new(
            "onDataReceived",
            static h => new DataReceivedDelegate(h.Invoke),
            d => network.onDataReceived += (DataReceivedDelegate)d,
            d => network.onDataReceived -= (DataReceivedDelegate)d);

        /// <summary>
        /// Subscriptions land on the one transfer the network system keeps, so they survive
        /// reconnects.
        /// </summary>
        public ScriptEvent Established { get; } = new(
            "onConnectionEstablishedEvent",
            static h => new Action(h.Invoke),
            d => network.onConnectionEstablishedEvent += (Action)d,
            d => network.onConnectionEstablishedEvent -= (Action)d);

        public ScriptEvent Failed { get; } = new(
            "onConnectionFailedEvent",
            static h => new Action<ConnectFailEventArgs>(h.Invoke),
            d => network.onConnectionFailedEvent += (Action<ConnectFailEventArgs>)d,
            d => network.onConnectionFailedEvent -= (Action<ConnectFailEventArgs>)d);

        /// <summary>
        /// A script's own Disconnect does not raise this.
        /// </summary>
        public ScriptEvent Lost { get; } = new(
            "onConnectionLostEvent",
            static h => new Action(h.Invoke),
            d => network.onConnectionLostEvent += (Action)d,
            d => network.onConnectionLostEvent -= (Action)d);
    }
}
