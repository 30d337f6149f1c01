/*
 * Checks when an update's size calls for a confirmation dialog, given the kind of network and the
 * limit set for it.
 */
using Orvel.Client.Host;
using Orvel.Client.Startup;
using Orvel.Engine.Core;

namespace Orvel.Client.Tests.Startup;

public sealed class NeedDialogTests
{
    private const long MIB = 1_048_576;

    [Theory]
    [InlineData(60 * MIB, NetworkReach.LocalArea, true)]
    [InlineData(50 * MIB, NetworkReach.LocalArea, false)]
    [InlineData(50 * MIB + 1, NetworkReach.LocalArea, true)]
    [InlineData(60 * MIB, NetworkReach.Carrier, false)]
    [InlineData(101 * MIB, NetworkReach.Carrier, true)]
    [InlineData(5000 * MIB, NetworkReach.None, false)]
    [InlineData(0, NetworkReach.Carrier, false)]
    public void Only_an_update_above_the_current_networks_limit_asks(long size, NetworkReach network, bool asks)
    {
        // Limits count units of 1,048,576 bytes and the comparison is strict: exactly 50 units on
        // the local network does not ask, one byte more does.
        var settings = new GameSettings { wifiLimitSize = 50, carrierLimitSize = 100 };

        Assert.Equal(asks, LoginDownloadState.NeedDialog(size, network, settings));
    }
}
