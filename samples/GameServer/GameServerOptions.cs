namespace Corvel.GameServer;

public sealed class GameServerOptions
{
    /// <summary>TCP port; 0 picks a free one. The IPv6 listener takes the same number when it can.</summary>
    public int TcpPort { get; init; }

    /// <summary>WebSocket port; 0 picks a free one.</summary>
    public int WebSocketPort { get; init; }

    public bool IPv4 { get; init; } = true;

    public bool IPv6 { get; init; } = true;

    public bool Tcp { get; init; } = true;

    public bool WebSocket { get; init; } = true;

    /// <summary>Send a <see cref="FrameCodes.Welcome"/> frame to every new connection.</summary>
    public bool Welcome { get; init; }

    /// <summary>The accounts file (see <see cref="Accounts.AccountLedger"/>); null keeps the accounts in memory.</summary>
    public string? AccountsFile { get; init; }

    /// <summary>The outcomes' random generator; null: the operating system's cryptographic source. Tests pass a seeded one.</summary>
    public Random? Random { get; init; }

    /// <summary>The clock of the wheel's daily spin; null: the system clock.</summary>
    public TimeProvider? Time { get; init; }

    /// <summary>How new connections start out.</summary>
    public ConnectionBehaviour Behaviour { get; init; } = ConnectionBehaviour.Normal;
}
