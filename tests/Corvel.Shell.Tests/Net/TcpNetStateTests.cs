/*
 * Sets the engine-wide reachability by hand around a live loopback connection and checks that the
 * client closes only when the device goes offline. The value is static, so the class joins the
 * "Engine" collection, whose tests do not run in parallel with each other.
 */
using Corvel.Engine;

namespace Corvel.Shell.Tests.Net;

/// <summary>Pins the device's reachability, which is engine-wide state.</summary>
[Collection("Engine")]
public sealed class TcpNetStateTests : IDisposable
{
    private readonly TestHost _test = new();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void Losing_the_network_closes_a_live_connection_and_nothing_else()
    {
        using var server = TcpClientTests.StartServer();
        using var probe = new TcpProbe();
        probe.ConnectAndWait("127.0.0.1", server.TcpPort);

        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        probe.Client.UpdateNetState();
        Assert.True(probe.Client.IsConnect());

        Application.internetReachability = NetworkReachability.NotReachable;
        // Checked twice on purpose: the exact list below holds one closed event, so a repeated
        // check must not report the loss again.
        probe.Client.UpdateNetState();
        probe.Client.UpdateNetState();
        probe.Client.UpdateNetwork();

        Assert.Equal(
            [new NetEvent("connect", 0, "Connect successfully"), new NetEvent("closed", -5, "Application.internetReachability")],
            probe.Events);
        Assert.False(probe.Client.IsConnect());
    }
}
