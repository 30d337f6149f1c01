namespace Orvel.Client.Host;

/// <summary>
/// The host's calls into the game-server connection and event reporting, which other parts of the client provide.
/// Tests replace them to watch the host's calls.
/// </summary>
/// <remarks>
/// Reporting goes to <see cref="Startup.Report"/>. Main thread only.
/// </remarks>
internal static class HostSeams
{
    /// <summary>Delivers every complete game-server message received since the last call.</summary>
    public static Action ProcessMessages { get; set; } = static () => Net.NetworkSystem.Instance().processMsg();

    public static Func<bool> IsConnected { get; set; } = static () => Net.NetworkSystem.Instance().Connected;

    public static Action Disconnect { get; set; } = static () => Net.NetworkSystem.Instance().Disconnect();

    /// <summary>Hands the report service's base address to event reporting.</summary>
    public static Action<string?> SetReportUrl { get; set; } = static url => Startup.Report.ReportURL = url;

    /// <summary>Reports the "start_game" event.</summary>
    public static Action ReportStartGame { get; set; } = Startup.Report.StartGame;
}
