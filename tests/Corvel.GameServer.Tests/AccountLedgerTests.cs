/*
 * Tests the account ledger against a real file in a temporary folder of its own. Balances are
 * checked both in the live ledger and through a second ledger opened on the same path, which can
 * know only what was written. The remaining tests cover damaged files, failed writes and parallel
 * rounds.
 */
using Corvel.GameServer.Accounts;
using Corvel.GameServer.Protocol;

namespace Corvel.GameServer.Tests;

/// <summary>The accounts file: every settled round is in it, it is never half written, and a damaged one is refused and kept.</summary>
public sealed class AccountLedgerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("corvel-ledger-").FullName;

    /// <summary>
    /// This property hides System.IO.File inside the class, so file calls need the full name.
    /// </summary>
    private string File => Path.Combine(folder, "accounts.json");

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void A_restarted_server_finds_every_balance_and_no_temporary_file_is_left()
    {
        var ledger = new AccountLedger(File);
        ledger.Login("ada");
        ledger.Login("bo");
        for (var i = 0; i < 25; i++)
        {
            // Nine of the 25 rounds win (i = 0, 3, ... 24), so the balance moves by 9 * 250 - 25 *
            // 100 = -250 and differs from the start balance.
            ledger.Play("ada", 100, () => new object(), _ => i % 3 == 0 ? 250 : 0);
        }

        var again = new AccountLedger(File);
        Assert.Equal((ledger.Find("ada")!.Balance, 25L), (again.Find("ada")!.Balance, again.Find("ada")!.Rounds));
        Assert.Equal(AccountLedger.StartBalance, again.Find("bo")!.Balance);
        Assert.Equal(ledger.Find("bo")!.Id, again.Find("bo")!.Id);
        // New ids must continue after the highest one read from the file, or two accounts would
        // share an id after a restart.
        Assert.Equal(ledger.Find("bo")!.Id + 1, again.Login("cy").Account!.Id);
        Assert.Equal(["accounts.json"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{ \"format\": \"corvel-demo-accounts\", \"accounts\": [ { \"id\": 1001, \"name\": \"ada\", \"bal")]
    [InlineData("{ \"format\": \"something else\", \"accounts\": [] }")]
    [InlineData("{ \"format\": \"corvel-demo-accounts\", \"accounts\": [ { \"id\": 1001, \"name\": \"ada\", \"balance\": -5 } ] }")]
    [InlineData("{ \"format\": \"corvel-demo-accounts\", \"accounts\": [ { \"id\": 1001, \"name\": \"ada\" }, { \"id\": 1002, \"name\": \"ada\" } ] }")]
    public void A_damaged_accounts_file_is_a_clear_error_and_stays_as_it_was(string text)
    {
        System.IO.File.WriteAllText(File, text);

        var error = Assert.Throws<InvalidDataException>(() => new GameServer(new GameServerOptions { AccountsFile = File }));

        Assert.StartsWith(File + ":", error.Message, StringComparison.Ordinal);
        // The refused file must keep its exact text, so that its content can still be recovered by
        // hand.
        Assert.Equal(text, System.IO.File.ReadAllText(File));
    }

    [Fact]
    public void A_round_that_cannot_be_written_is_not_settled()
    {
        var ledger = new AccountLedger(File);
        ledger.Login("ada");
        System.IO.File.Delete(File);
        // A directory at the file's path makes the write fail with an IOException.
        Directory.CreateDirectory(File);

        Assert.ThrowsAny<IOException>(() => ledger.Play("ada", 100, () => new object(), _ => 0));
        Assert.ThrowsAny<IOException>(() => ledger.Login("bo"));

        // The failed write must leave memory unchanged too: no bet taken, no round counted and no
        // account for "bo".
        Assert.Equal((AccountLedger.StartBalance, 0L), (ledger.Find("ada")!.Balance, ledger.Find("ada")!.Rounds));
        Assert.Null(ledger.Find("bo"));
        // The one entry is the directory made above, so no temporary file was left by the failed
        // writes.
        Assert.Single(Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void Rounds_played_at_once_from_many_connections_all_count()
    {
        var ledger = new AccountLedger(File);
        ledger.Login("ada");

        // Half of the 200 rounds pay 20 on a bet of 10 and half pay nothing, so the sum is zero; a
        // lost update would show in the balance or the round count.
        Parallel.For(0, 200, i => Assert.Equal(Result.Ok, ledger.Play("ada", 10, () => new object(), _ => i % 2 == 0 ? 20 : 0).Result));

        Assert.Equal((AccountLedger.StartBalance, 200L), (ledger.Find("ada")!.Balance, ledger.Find("ada")!.Rounds));
        Assert.Equal(AccountLedger.StartBalance, new AccountLedger(File).Find("ada")!.Balance);
    }
}
