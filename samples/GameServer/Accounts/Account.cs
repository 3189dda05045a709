namespace Corvel.GameServer.Accounts;

/// <summary>One player's account as the ledger stores it.</summary>
public sealed class Account
{
    public long Id { get; set; }

    public string Name { get; set; } = "";

    public long Balance { get; set; }

    /// <summary>Rounds played (bets settled and wheel spins).</summary>
    public long Rounds { get; set; }

    /// <summary>When the lucky wheel last turned for this account (Unix seconds), 0 for never.</summary>
    public long WheelSpunAt { get; set; }

    public Account Copy() => (Account)MemberwiseClone();
}
