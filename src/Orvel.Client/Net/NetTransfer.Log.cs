using System.Globalization;
using System.Net.NetworkInformation;

namespace Orvel.Client.Net;

public sealed partial class NetTransfer
{
    private static int initd;

    public enum ELogType
    {
        Info = 0,
        Err = 1,

        /// <summary>What the network or the server did, not a fault of the client: a refused connect, a server
        /// that closed or reset the connection or stopped reading. The game recovers from these by reconnecting.</summary>
        Warn = 2,
    }

    /// <summary>Lists the machine's network interfaces and their DNS servers in the log, once per process.</summary>
    public void printDns()
    {
        if (Interlocked.Exchange(ref initd, 1) != 0)
        {
            return;
        }

        NetworkInterface[] interfaces;
        try
        {
            interfaces = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException e)
        {
            log($"exception : {e.Message}", ELogType.Err);
            return;
        }

        if (interfaces.Length == 0)
        {
            log("计算机没有网络接口被发现.", ELogType.Err);
            return;
        }

        log("DNS地址：", ELogType.Info);
        foreach (var networkInterface in interfaces)
        {
            try
            {
                foreach (var dns in networkInterface.GetIPProperties().DnsAddresses)
                {
                    log("  dns:" + dns, ELogType.Info);
                }
            }
            catch (Exception e)
            {
                log($"exception : {e.Message}", ELogType.Err);
            }
        }
    }

    private void log(string s, ELogType type)
    {
        var line = string.Format(CultureInfo.InvariantCulture, "[ NetTransfer ] {0}", s);
        switch (type)
        {
            case ELogType.Err:
                _log.Error(line);
                break;
            case ELogType.Warn:
                _log.Warning(line);
                break;
            default:
                _log.Info(line);
                break;
        }
    }
}
