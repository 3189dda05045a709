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
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>What the client reports when a connect is still pending after its wait.</summary>
    public static readonly NetEvent ConnectTimedOut = new("closed", -3, "服务器没有开启");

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

    /// <summary>
    /// Connects and pumps until the connected event has been delivered. The socket layer completes
    /// a connect on a pool thread; while the pool is busy with the rest of the suite that can take
    /// longer than the client's 300 ms wait, which then reports its timeout first. That late-connect
    /// path has a test of its own, so its event is dropped here and callers see a plain connection.
    /// </summary>
    public void ConnectAndWait(string host, int port)
    {
        var from = Deliveries.Count;
        var connects = Events.Count(e => e.Kind == "connect");
        Connect(host, port);
        Assert.True(PumpUntil(() => Events.Count(e => e.Kind == "connect") > connects), "no connected event");
        var before = Deliveries.GetRange(from, Deliveries.FindLastIndex(d => d is NetEvent { Kind: "connect" }) - from);
        Deliveries.RemoveRange(from, before.Count);
        Deliveries.InsertRange(from, before.Where(d => d != ConnectTimedOut));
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
