/*
 * Checks how a FaultPlan chooses faults and how a ContentServer acts them out. The seeded tests
 * call Decide directly and need no server, while the last one serves a single file through a plan
 * that fails only the first attempt. Attempts are counted per path from 1 and the plan records its
 * decisions, so a fresh plan is needed wherever counting must start over.
 */
using System.Net;
using Corvel.Content.Serve;

namespace Corvel.Content.Tests.Serve;

public sealed class FaultPlanTests : IDisposable
{
    private static readonly FaultKind[] AllFaults =
        [FaultKind.Status500, FaultKind.Status404, FaultKind.ResetMidBody, FaultKind.Stall, FaultKind.Truncate, FaultKind.WrongBytes];

    private readonly string _root = Directory.CreateTempSubdirectory("corvel-faults-").FullName;
    private readonly byte[] _file = Enumerable.Range(0, 200_000).Select(i => (byte)(i % 251)).ToArray();

    public FaultPlanTests()
    {
        File.WriteAllBytes(Path.Combine(_root, "a.bundle"), _file);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// ToArray makes the Decide calls happen here, once and in path order. A lazy query would
    /// decide nothing when the result is ignored, and would count further attempts each time it was
    /// read.
    /// </summary>
    private static IReadOnlyList<FaultKind> Run(FaultPlan plan, IEnumerable<string> paths) =>
        paths.Select(path => plan.Decide("GET", path)).ToArray();

    [Fact]
    public void Seeded_plan_repeats_per_path_whatever_the_arrival_order()
    {
        // 300 paths, each twice in a row, give 600 requests that cover attempts 1 and 2 of every
        // path.
        var paths = Enumerable.Range(0, 300).SelectMany(i => new[] { $"lobby/f{i}", $"lobby/f{i}" }).ToArray();
        var first = FaultPlan.Seeded(42, 0.3, AllFaults);
        var again = FaultPlan.Seeded(42, 0.3, AllFaults);
        var reversed = FaultPlan.Seeded(42, 0.3, AllFaults);
        var otherSeed = FaultPlan.Seeded(43, 0.3, AllFaults);

        var decisions = Run(first, paths);
        Run(reversed, paths.Reverse());

        Assert.Equal(decisions, Run(again, paths));
        Assert.NotEqual(decisions, Run(otherSeed, paths));
        // Compared as sets, because the reversed run records the same decisions in another order.
        Assert.Equal(
            first.Decisions.ToHashSet(),
            reversed.Decisions.ToHashSet());
        var faultShare = decisions.Count(kind => kind != FaultKind.None) / (double)decisions.Count;
        // A rate of 0.3 over 600 requests gives about 180 faults; the range allows 120 to 240. The
        // seed is fixed, so the share does not vary between runs.
        Assert.InRange(faultShare, 0.2, 0.4);
        Assert.Equal(AllFaults.ToHashSet(), decisions.Where(kind => kind != FaultKind.None).ToHashSet());
    }

    [Fact]
    public void Seeded_plan_passes_from_the_given_attempt_on()
    {
        var plan = FaultPlan.Seeded(7, 1.0, [FaultKind.Status500], passFromAttempt: 3);

        // With a rate of 1.0, attempts 1 and 2 fail for certain, and attempts 3 and 4 pass because
        // the limit is 3.
        Assert.Equal([FaultKind.Status500, FaultKind.Status500, FaultKind.None, FaultKind.None], Run(plan, Enumerable.Repeat("x", 4)));
    }

    [Theory]
    [InlineData(FaultKind.Status500)]
    [InlineData(FaultKind.Status404)]
    [InlineData(FaultKind.ResetMidBody)]
    [InlineData(FaultKind.Stall)]
    [InlineData(FaultKind.Truncate)]
    [InlineData(FaultKind.WrongBytes)]
    public async Task Server_misbehaves_as_planned_and_then_recovers(FaultKind fault)
    {
        var plan = new FaultPlan(request => request.Attempt == 1 ? fault : FaultKind.None) { StallDuration = TimeSpan.FromMilliseconds(300) };
        using var server = new ContentServer(_root, faults: plan, log: _ => { }).Start();
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var url = server.BaseUrl + "/a.bundle?time=1";

        switch (fault)
        {
            case FaultKind.Status500 or FaultKind.Status404:
                using (var response = await client.GetAsync(url))
                {
                    Assert.Equal(fault == FaultKind.Status500 ? HttpStatusCode.InternalServerError : HttpStatusCode.NotFound, response.StatusCode);
                }

                break;
            case FaultKind.WrongBytes:
                var body = await client.GetByteArrayAsync(url);
                // Zip stops at the shorter input, so equal lengths must be established before the
                // differing bytes are counted.
                Assert.Equal(_file.Length, body.Length);
                Assert.Equal(1, body.Zip(_file).Count(pair => pair.First != pair.Second));
                break;
            default:
                // A reset, a stall and a short body can surface as different exception types, so
                // any exception counts.
                await Assert.ThrowsAnyAsync<Exception>(() => client.GetByteArrayAsync(url));
                break;
        }

        Assert.Equal(_file, await client.GetByteArrayAsync(url));
        // The recorded path has neither the leading slash nor the query string, and both requests
        // count as attempts on that one path.
        Assert.Equal([("a.bundle", 1, fault), ("a.bundle", 2, FaultKind.None)],
            plan.Decisions.Select(d => (d.Request.Path, d.Request.Attempt, d.Fault)));
    }
}
