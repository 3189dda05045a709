using System.Diagnostics;
using Networks;

namespace Corvel.Shell.Tests.Net;

/// <summary>What the scripts would see: packets and connection events in delivery order.</summary>
public abstract record Delivery;

public sealed record Packet(int Code, byte[] Body) : Delivery
{
    public bool Equals(Packet? other) => other != null && Code == other.Code && Body.AsSpan().SequenceEqual(other.Body);

    public override int GetHashCode() => Code;

    public override string ToString() => $"Packet({Code}, {Convert.ToHexString(Body)})";
}

public sealed record NetEvent(string Kind, int Result, string Msg) : Delivery;

/// <summary>A TCP client with recording callbacks, pumped the way the script host's heartbeat pumps it.</summary>
public sealed class TcpProbe : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    public TcpProbe(int maxReceiveBuffer = 64 * 1024)
    {
        Client = new ObservedTcpNetwork(maxReceiveBuffer);
        Client.OnConnect = (sender, result, msg) => Record(sender, new NetEvent("connect", result, msg));
        Client.OnClosed = (sender, result, msg) => Record(sender, new NetEvent("closed", result, msg));
        Client.ReceivePkgHandle = (code, body) => Deliveries.Add(new Packet(code, body.ToArray()));
    }

    public ObservedTcpNetwork Client { get; }

    public List<Delivery> Deliveries { get; } = new();

    public IEnumerable<Packet> Packets => Deliveries.OfType<Packet>();

    public IEnumerable<NetEvent> Events => Deliveries.OfType<NetEvent>();

    public void Connect(string host, int port)
    {
        Client.SetHostPort(host, port);
        Client.Connect();
    }

    /// <summary>Connects and pumps until the connected event has been delivered.</summary>
    public void ConnectAndWait(string host, int port)
    {
        Connect(host, port);
        Assert.True(PumpUntil(() => Events.Any(e => e.Kind == "connect")), "no connected event");
    }

    /// <summary>Runs main-loop iterations until <paramref name="done"/> holds; false when the wait ran out.</summary>
    public bool PumpUntil(Func<bool> done, TimeSpan? timeout = null)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < (timeout ?? Patience))
        {
            Client.UpdateNetwork();
            if (done())
            {
                return true;
            }

            Thread.Sleep(1);
        }

        return false;
    }

    /// <summary>Pumps for a while and returns what arrived meanwhile (for checking that nothing does).</summary>
    public void PumpFor(TimeSpan duration) => PumpUntil(() => false, duration);

    public void Dispose() => Client.Dispose();

    private void Record(object sender, NetEvent evt)
    {
        Assert.Same(Client, sender);
        Deliveries.Add(evt);
    }
}

/// <summary>The client with its workers visible, to check that none outlives its connection.</summary>
public sealed class ObservedTcpNetwork(int maxReceiveBuffer) : ZbTcpNetwork(4096, maxReceiveBuffer)
{
    public Thread? ReceiveWorker => mReceiveThread;

    public Thread? SendWorker => mSendThread;
}
