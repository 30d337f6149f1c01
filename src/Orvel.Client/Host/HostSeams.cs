namespace Orvel.Client.Host;

/// <summary>
/// The host's calls into the game-server connection and event reporting, which other parts of the client provide.
/// Until those are wired here the calls do nothing (no connection, nothing reported).
/// </summary>
/// <remarks>
/// Wire once the parts land: <c>ProcessMessages = () =&gt; Singleton&lt;NetworkSystem&gt;.Instance().processMsg()</c>,
/// <c>IsConnected = () =&gt; …Connected</c>, <c>Disconnect = () =&gt; …Disconnect()</c>,
/// <c>SetReportUrl = url =&gt; Report.ReportURL = url</c>, <c>ReportStartGame = Report.StartGame</c>.
/// Main thread only.
/// </remarks>
internal static class HostSeams
{
    /// <summary>Delivers every complete game-server message received since the last call.</summary>
    public static Action ProcessMessages { get; set; } = static () => { };

    public static Func<bool> IsConnected { get; set; } = static () => false;

    public static Action Disconnect { get; set; } = static () => { };

    /// <summary>Hands the report service's base address to event reporting.</summary>
    public static Action<string?> SetReportUrl { get; set; } = static _ => { };

    /// <summary>Reports the "start_game" event.</summary>
    public static Action ReportStartGame { get; set; } = static () => { };
}
