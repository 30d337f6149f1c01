/*
 * Replaces the static HostSeams delegates with ones that write to one list, so a test can check
 * the order across different seams. The delegates stay in place until Reset, so a test that calls
 * Record has to call Reset when it ends.
 */
using Orvel.Client.Host;

namespace Orvel.Client.Tests.Lua;

/// <summary>Records the host's calls through its seams, in order, and puts the do-nothing seams back afterwards.</summary>
internal static class HostSeamsScope
{
    /// <summary>
    /// IsConnected supplies an answer and is not recorded; without an argument it reports false.
    /// </summary>
    public static List<string> Record(Func<bool>? connected = null)
    {
        var calls = new List<string>();
        HostSeams.ProcessMessages = () => calls.Add("processMsg");
        HostSeams.IsConnected = connected ?? (() => false);
        HostSeams.Disconnect = () => calls.Add("Disconnect");
        HostSeams.SetReportUrl = url => calls.Add($"ReportURL={url}");
        HostSeams.ReportStartGame = () => calls.Add("StartGame");
        return calls;
    }

    public static void Reset()
    {
        HostSeams.ProcessMessages = static () => { };
        HostSeams.IsConnected = static () => false;
        HostSeams.Disconnect = static () => { };
        HostSeams.SetReportUrl = static _ => { };
        HostSeams.ReportStartGame = static () => { };
    }
}
