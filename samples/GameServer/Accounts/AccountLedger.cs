using System.Text.Json;
using Corvel.GameServer.Protocol;

namespace Corvel.GameServer.Accounts;

/// <summary>
/// The accounts and their balances. Every bet is checked, drawn and settled under one lock, and each
/// change is written to the file before its answer leaves: a temporary file beside it, flushed to the
/// disk, then moved over the real name, so the file is always whole. Without a file the ledger lives in
/// memory only.
/// </summary>
public sealed class AccountLedger
{
    public const long StartBalance = 10_000;
    public const int MaxNameLength = 32;

    /// <summary>Accounts kept at most; a new name beyond them is refused, so outside logins cannot grow the file without bound.</summary>
    public const int MaxAccounts = 10_000;

    private const string Format = "corvel-demo-accounts";
    private static readonly JsonSerializerOptions JsonOptions = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, WriteIndented = true };

    private readonly object gate = new();
    private readonly string? file;
    private readonly Dictionary<string, Account> accounts = new(StringComparer.Ordinal);
    private long nextId = 1001;

    /// <summary>Opens the ledger of <paramref name="file"/> (created on the first change); a file that cannot be read is an error, never replaced.</summary>
    public AccountLedger(string? file = null)
    {
        this.file = file;
        if (file != null && System.IO.File.Exists(file))
        {
            Load(file);
        }
    }

    public string? FilePath => file;

    public static bool IsName(string name) => name.Length is > 0 and <= MaxNameLength && !name.Any(char.IsControl);

    /// <summary>The account of <paramref name="name"/>, opened with the start balance when new.</summary>
    public (Result Result, Account? Account) Login(string name)
    {
        if (!IsName(name))
        {
            return (Result.BadName, null);
        }

        lock (gate)
        {
            if (accounts.TryGetValue(name, out var known))
            {
                return (Result.Ok, known.Copy());
            }

            if (accounts.Count >= MaxAccounts)
            {
                return (Result.AccountsFull, null);
            }

            var account = new Account { Id = nextId, Name = name, Balance = StartBalance };
            Commit(null, account);
            nextId++;
            return (Result.Ok, account.Copy());
        }
    }

    /// <summary>A copy of the account, or null.</summary>
    public Account? Find(string name)
    {
        lock (gate)
        {
            return accounts.TryGetValue(name, out var account) ? account.Copy() : null;
        }
    }

    /// <summary>
    /// Checks <paramref name="bet"/> against the bet rules and the balance, draws the round with
    /// <paramref name="play"/> and settles it: balance − bet + win, one more round, saved.
    /// </summary>
    public Settlement<T> Play<T>(string name, long bet, Func<T> play, Func<T, long> winOf) where T : class
    {
        lock (gate)
        {
            if (!accounts.TryGetValue(name, out var account))
            {
                return new(Result.NotLoggedIn, 0, 0, null);
            }

            var check = Games.BetRules.Check(bet, account.Balance);
            if (check != Result.Ok)
            {
                return new(check, account.Balance, account.Rounds, null);
            }

            var outcome = play();
            var settled = account.Copy();
            settled.Balance += winOf(outcome) - bet;
            settled.Rounds++;
            Commit(account, settled);
            return new(Result.Ok, settled.Balance, settled.Rounds, outcome);
        }
    }

    /// <summary>The day's free spin: refused until the next UTC day once it has turned.</summary>
    public Settlement<Games.LuckyWheel.Spin> SpinWheel(string name, DateTimeOffset now, Func<Games.LuckyWheel.Spin> play)
    {
        lock (gate)
        {
            if (!accounts.TryGetValue(name, out var account))
            {
                return new(Result.NotLoggedIn, 0, 0, null);
            }

            if (now < NextWheel(account))
            {
                return new(Result.AlreadySpun, account.Balance, account.Rounds, null);
            }

            var spin = play();
            var settled = account.Copy();
            settled.Balance += spin.Prize;
            settled.Rounds++;
            settled.WheelSpunAt = now.ToUnixTimeSeconds();
            Commit(account, settled);
            return new(Result.Ok, settled.Balance, settled.Rounds, spin);
        }
    }

    /// <summary>When the account's wheel turns again; the epoch when it may turn now.</summary>
    public static DateTimeOffset NextWheel(Account account) =>
        account.WheelSpunAt == 0 ? DateTimeOffset.UnixEpoch : Games.LuckyWheel.NextSpin(DateTimeOffset.FromUnixTimeSeconds(account.WheelSpunAt));

    /// <summary>Puts the changed account in place and saves; a save that fails puts the old one back, so memory never runs ahead of the file.</summary>
    private void Commit(Account? before, Account after)
    {
        accounts[after.Name] = after;
        try
        {
            Save();
        }
        catch
        {
            if (before == null)
            {
                accounts.Remove(after.Name);
            }
            else
            {
                accounts[after.Name] = before;
            }

            throw;
        }
    }

    private void Load(string path)
    {
        Stored? stored;
        try
        {
            stored = JsonSerializer.Deserialize<Stored>(System.IO.File.ReadAllBytes(path), JsonOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(path + ": the accounts file cannot be read: " + e.Message, e);
        }

        if (stored is not { Format: Format, Accounts: not null })
        {
            throw new InvalidDataException(path + ": not an accounts file (\"format\" must be \"" + Format + "\")");
        }

        foreach (var account in stored.Accounts)
        {
            if (!IsName(account.Name) || account.Balance < 0 || account.Id <= 0 || !accounts.TryAdd(account.Name, account))
            {
                throw new InvalidDataException(path + ": account '" + account.Name + "' is damaged or listed twice");
            }

            nextId = Math.Max(nextId, account.Id + 1);
        }
    }

    private void Save()
    {
        if (file == null)
        {
            return;
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, "." + Path.GetFileName(file) + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                JsonSerializer.Serialize(stream, new Stored(Format, accounts.Values.OrderBy(a => a.Id).ToList()), JsonOptions);
                stream.Flush(flushToDisk: true);
            }

            System.IO.File.Move(temporary, file, overwrite: true);
        }
        catch
        {
            System.IO.File.Delete(temporary);
            throw;
        }
    }

    private sealed record Stored(string Format, List<Account> Accounts);
}

/// <summary>The answer to a bet or spin: the result, the balance and round count after it, and the round drawn (null when refused).</summary>
public sealed record Settlement<T>(Result Result, long Balance, long Rounds, T? Outcome) where T : class;
