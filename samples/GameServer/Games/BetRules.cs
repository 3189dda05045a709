using Corvel.GameServer.Protocol;

namespace Corvel.GameServer.Games;

/// <summary>What every bet must be: positive, within the table's limit, a whole number of steps, and covered by the balance.</summary>
public static class BetRules
{
    public const long MinBet = 10;
    public const long MaxBet = 1000;

    /// <summary>Bets are whole multiples of this, so every pay in tenths of the bet (and a slot's line bet) is a whole coin.</summary>
    public const long Step = 10;

    public static Result Check(long bet, long balance) =>
        bet < MinBet || bet > MaxBet || bet % Step != 0 ? Result.BadBet
        : bet > balance ? Result.InsufficientBalance
        : Result.Ok;
}
