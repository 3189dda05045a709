/*
 * Turns the request codes and bodies of one connection into reply messages. Answer parses the body
 * and picks the method for the code. A successful login stores the account name in Player, and
 * later balance and bet requests go to the ledger under that name. The bet methods hand the ledger
 * a function that draws the outcome, and for slot, plinko and keno one that reads the win from it,
 * then copy what comes back into the reply.
 */
using Corvel.GameServer.Accounts;
using Corvel.GameServer.Games;
using Corvel.GameServer.Protocol;
using Google.Protobuf;

namespace Corvel.GameServer;

/// <summary>
/// The player's requests of one connection (the protobuf messages of samples/proto/corvel_demo.proto):
/// login binds the connection to an account; every bet is validated and settled by the ledger with
/// outcomes drawn from the server's random generator.
/// </summary>
internal sealed class PlayerRequests(PlayerRequests.Table table, string session)
{
    /// <summary>
    /// Built once, when the type is initialised, because BuildRules walks 59,049 slot lines (9
    /// symbols on 5 reels) for the return to player. Answer hands out this same object each time,
    /// so nothing may change it afterwards.
    /// </summary>
    private static readonly RulesReply Rules = BuildRules();
    private readonly AccountLedger ledger = table.Ledger;
    private readonly Random random = table.Random;
    private readonly TimeProvider time = table.Time;

    /// <summary>The account name this connection plays for, after a login.</summary>
    public string? Player { get; private set; }

    /// <summary>
    /// Zero is refused even if Code has a member for it. Answer needs this check first, since a
    /// code without an arm of its own there spins the wheel.
    /// </summary>
    public static bool Handles(short code) => code != 0 && Enum.IsDefined((Code)code);

    /// <summary>The reply to a request body; a body that does not parse gets BAD_REQUEST in the code's reply.</summary>
    public IMessage Answer(short code, byte[] body)
    {
        try
        {
            // Balance, Rules and the wheel take no input, so their body is not read and cannot
            // cause a refusal.
            return (Code)code switch
            {
                Code.Login => Login(LoginRequest.Parser.ParseFrom(body)),
                Code.Balance => Balance(),
                Code.Rules => Rules,
                Code.SlotSpin => Slot(SlotSpinRequest.Parser.ParseFrom(body)),
                Code.PlinkoDrop => Plinko(PlinkoDropRequest.Parser.ParseFrom(body)),
                Code.KenoPlay => Keno(KenoPlayRequest.Parser.ParseFrom(body)),
                _ => Wheel(),
            };
        }
        catch (InvalidProtocolBufferException)
        {
            return Refused(code, Result.BadRequest);
        }
    }

    /// <summary>Logs the connection in to the account of <paramref name="name"/>.</summary>
    public (Result Result, Account? Account) LoginPlain(string name)
    {
        var (result, account) = ledger.Login(name);
        // Player changes only on success: a failed login leaves an earlier one in force. The name
        // kept is the account's own, not the text that was sent.
        if (account != null)
        {
            Player = account.Name;
        }

        return (result, account);
    }

    private LoginReply Login(LoginRequest request)
    {
        var (result, account) = LoginPlain(request.Name);
        if (account == null)
        {
            return new LoginReply { Result = result };
        }

        return new LoginReply
        {
            Result = Result.Ok, PlayerId = account.Id, Name = account.Name, Balance = account.Balance, Session = session,
            NextWheelUnix = NextWheelUnix(account),
        };
    }

    private BalanceReply Balance()
    {
        var account = Player == null ? null : ledger.Find(Player);
        return account == null ? new BalanceReply { Result = Result.NotLoggedIn } : new BalanceReply { Balance = account.Balance };
    }

    private SlotSpinReply Slot(SlotSpinRequest request)
    {
        // The bet step is the line count, so each line's share is whole.
        var settled = ledger.Play(Player ?? "", request.Bet, () => SlotGame.Spin(random), symbols => SlotGame.Evaluate(symbols, request.Bet).Sum(w => w.Win));
        var reply = new SlotSpinReply { Result = settled.Result, Bet = request.Bet, Balance = settled.Balance, Round = settled.Rounds };
        if (settled.Outcome is { } symbols)
        {
            // The ledger settled with the win from its own Evaluate call; this second call finds
            // the same lines, as Evaluate depends only on the grid and the bet. With a bet of 50
            // each of the 10 lines plays 5, so three cherries (multiple 8) pay 40.
            var lines = SlotGame.Evaluate(symbols, request.Bet);
            reply.Symbols.Add(symbols);
            reply.Lines.Add(lines.Select(w => new SlotLineWin { Line = w.Line, Symbol = w.Symbol, Count = w.Count, Win = w.Win }));
            reply.Win = lines.Sum(w => w.Win);
        }

        return reply;
    }

    private PlinkoDropReply Plinko(PlinkoDropRequest request)
    {
        // Checked before the ledger is called, so a bad row count places no bet and draws nothing;
        // Balance and Round stay unset in that reply.
        if (!PlinkoGame.IsBoard(request.Rows))
        {
            return new PlinkoDropReply { Result = Result.BadRequest, Bet = request.Bet, Rows = request.Rows, Ball = request.Ball, BonusRow = -1, BonusPeg = -1 };
        }

        var settled = ledger.Play(Player ?? "", request.Bet, () => PlinkoGame.Play(random, request.Rows, request.Bet), drop => drop.Win);
        // The bonus fields start at -1 because a number left unset would read 0, and only an
        // outcome replaces them.
        var reply = new PlinkoDropReply
        {
            Result = settled.Result, Bet = request.Bet, Balance = settled.Balance, Rows = request.Rows, Ball = request.Ball, Round = settled.Rounds,
            BonusRow = -1, BonusPeg = -1,
        };
        if (settled.Outcome is { } drop)
        {
            reply.Path.Add(drop.Path);
            reply.Slot = drop.Slot;
            reply.BonusRow = drop.BonusRow;
            reply.BonusPeg = drop.BonusPeg;
            reply.MultiplierTenths = drop.MultiplierTenths;
            reply.Win = drop.Win;
        }

        return reply;
    }

    private KenoPlayReply Keno(KenoPlayRequest request)
    {
        // One array is echoed, checked and played, so the reply shows the picks the round used.
        var picks = request.Picks.ToArray();
        var reply = new KenoPlayReply { Bet = request.Bet, Picks = { picks } };
        if (!KenoGame.ArePicks(picks))
        {
            reply.Result = Result.BadRequest;
            return reply;
        }

        var settled = ledger.Play(Player ?? "", request.Bet, () => KenoGame.Play(random, picks, request.Bet), round => round.Win);
        reply.Result = settled.Result;
        reply.Balance = settled.Balance;
        reply.Round = settled.Rounds;
        if (settled.Outcome is { } round)
        {
            reply.Drawn.Add(round.Drawn);
            reply.Hits.Add(round.Hits);
            reply.PayTenths = round.PayTenths;
            reply.Win = round.Win;
        }

        return reply;
    }

    private WheelSpinReply Wheel()
    {
        var settled = ledger.SpinWheel(Player ?? "", time.GetUtcNow(), () => LuckyWheel.Play(random));
        var reply = new WheelSpinReply { Result = settled.Result, Balance = settled.Balance };
        if (settled.Outcome is { } spin)
        {
            reply.Segment = spin.Segment;
            reply.Angle = spin.Angle;
            reply.Prize = spin.Prize;
        }

        // Looked up after the spin, so the next time takes in what the spin changed.
        var account = Player == null ? null : ledger.Find(Player);
        reply.NextWheelUnix = account == null ? 0 : NextWheelUnix(account);
        return reply;
    }

    /// <summary>
    /// Gives 0 when the wheel is ready now, else the Unix second from which it is, by the same
    /// clock that SpinWheel is given.
    /// </summary>
    private long NextWheelUnix(Account account)
    {
        var next = AccountLedger.NextWheel(account);
        return next <= time.GetUtcNow() ? 0 : next.ToUnixTimeSeconds();
    }

    /// <summary>
    /// The body did not parse, so there is no bet to echo and only the result is set, plus the -1
    /// markers for plinko. The arms must pair up with those in Answer, or a client gets the wrong
    /// message type.
    /// </summary>
    private static IMessage Refused(short code, Result result) => (Code)code switch
    {
        Code.Login => new LoginReply { Result = result },
        Code.Balance => new BalanceReply { Result = result },
        Code.Rules => new RulesReply { Result = result },
        Code.SlotSpin => new SlotSpinReply { Result = result },
        Code.PlinkoDrop => new PlinkoDropReply { Result = result, BonusRow = -1, BonusPeg = -1 },
        Code.KenoPlay => new KenoPlayReply { Result = result },
        _ => new WheelSpinReply { Result = result },
    };

    private static RulesReply BuildRules()
    {
        var rules = new RulesReply
        {
            MinBet = BetRules.MinBet, MaxBet = BetRules.MaxBet, BetStep = BetRules.Step,
            SlotReels = SlotGame.Reels, SlotRows = SlotGame.Rows, SlotWild = SlotGame.Wild, SlotWildFive = SlotGame.WildFive,
            SlotReturnToPlayer = SlotGame.ReturnToPlayer(),
            PlinkoBonusFactor = PlinkoGame.BonusFactor,
            KenoNumbers = KenoGame.Numbers, KenoDrawn = KenoGame.Drawn,
            WheelPrizes = { LuckyWheel.Prizes },
        };
        rules.SlotLines.Add(SlotGame.Lines.SelectMany(line => line));
        for (var symbol = 0; symbol < SlotGame.Symbols; symbol++)
        {
            // The wild's row in Pays is all zeros; its prize travels as SlotWildFive.
            if (symbol != SlotGame.Wild)
            {
                rules.SlotPays.Add(new SlotPay { Symbol = symbol, Pays = { SlotGame.Pays[symbol] } });
            }
        }

        foreach (var (rows, multipliers) in PlinkoGame.Multipliers.OrderBy(pair => pair.Key))
        {
            rules.Plinko.Add(new PlinkoTable { Rows = rows, MultipliersTenths = { multipliers }, ReturnToPlayer = PlinkoGame.ReturnToPlayer(rows) });
        }

        for (var picks = 1; picks <= KenoGame.MaxPicks; picks++)
        {
            rules.Keno.Add(new KenoTable { Spots = picks, PaysTenths = { KenoGame.PaysTenths[picks] }, ReturnToPlayer = KenoGame.ReturnToPlayer(picks) });
        }

        return rules;
    }

    /// <summary>What every connection of a server plays against: the ledger, the random generator, the clock.</summary>
    internal sealed record Table(AccountLedger Ledger, Random Random, TimeProvider Time);
}
