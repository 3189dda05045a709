namespace Corvel.Shell.Tests.Net;

/// <summary>Bounded waits for work on other threads: a hang fails the test instead of stopping the run.</summary>
public static class Bounded
{
    // Generous: on a loaded machine the server's pool threads may wait long; only a hang should fail.
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    public static bool Completes(Task task) => task.Wait(Limit);

    public static bool Completes(Action action) => Task.Run(action).Wait(Limit);

    public static T Result<T>(Task<T> task)
    {
        Assert.True(task.Wait(Limit), "the operation did not finish in time");
        return task.Result;
    }

    public static GameServer.GameSession NextSession(GameServer.GameServer server) => Result(server.WaitForSessionAsync(Limit));
}
