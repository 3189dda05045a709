using System.Collections.Concurrent;
using System.Text;

namespace Corvel.Content.Serve;

/// <summary>
/// Decides, per request for an existing file, whether the content server answers normally or with a
/// fault. Decisions depend only on the path and on how often that path was asked for, never on the
/// order in which concurrent clients arrive, so a seeded plan misbehaves the same way on every run.
/// </summary>
public sealed class FaultPlan
{
    private readonly Func<FaultRequest, FaultKind> _decide;
    private readonly ConcurrentDictionary<string, int> _attempts = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(FaultRequest Request, FaultKind Fault)> _decisions = new();

    /// <summary>A plan that asks <paramref name="decide"/> for every request.</summary>
    public FaultPlan(Func<FaultRequest, FaultKind> decide)
    {
        _decide = decide ?? throw new ArgumentNullException(nameof(decide));
    }

    /// <summary>How long a <see cref="FaultKind.Stall"/> stays silent before closing (the server's stop ends it early).</summary>
    public TimeSpan StallDuration { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The body rate of a <see cref="FaultKind.Throttle"/>, in bytes per second.</summary>
    public int ThrottleBytesPerSecond { get; init; } = 30 * 1024;

    /// <summary>Every decision taken so far, in the order taken.</summary>
    public IReadOnlyList<(FaultRequest Request, FaultKind Fault)> Decisions => _decisions.ToArray();

    /// <summary>
    /// A reproducible random plan: each request fails with probability <paramref name="rate"/>, with a
    /// kind drawn from <paramref name="kinds"/>; from attempt <paramref name="passFromAttempt"/> on a
    /// path always answers normally, so a client that retries is sure to finish.
    /// </summary>
    public static FaultPlan Seeded(int seed, double rate, IReadOnlyList<FaultKind> kinds, int passFromAttempt = int.MaxValue)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rate, 0);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(rate, 1);
        if (kinds.Count == 0)
        {
            throw new ArgumentException("at least one fault kind is needed", nameof(kinds));
        }

        var choices = kinds.ToArray();
        return new FaultPlan(request =>
        {
            if (request.Attempt >= passFromAttempt)
            {
                return FaultKind.None;
            }

            var draw = Mix(PathHash(request.Path) ^ Mix((ulong)(uint)seed << 32 | (uint)request.Attempt));
            var uniform = (draw >> 11) * (1.0 / (1UL << 53));
            return uniform < rate ? choices[Mix(draw) % (ulong)choices.Length] : FaultKind.None;
        });
    }

    /// <summary>The fault for this request; counts it as the next attempt for its path.</summary>
    public FaultKind Decide(string method, string path)
    {
        var attempt = _attempts.AddOrUpdate(path, 1, (_, count) => count + 1);
        var request = new FaultRequest(method, path, attempt);
        var fault = _decide(request);
        _decisions.Enqueue((request, fault));
        return fault;
    }

    // FNV-1a: stable across processes, unlike string.GetHashCode.
    private static ulong PathHash(string path)
    {
        var hash = 14695981039346656037UL;
        foreach (var b in Encoding.UTF8.GetBytes(path))
        {
            hash = (hash ^ b) * 1099511628211UL;
        }

        return hash;
    }

    // SplitMix64 finaliser.
    private static ulong Mix(ulong value)
    {
        value = (value ^ (value >> 30)) * 0xBF58476D1CE4E5B9UL;
        value = (value ^ (value >> 27)) * 0x94D049BB133111EBUL;
        return value ^ (value >> 31);
    }
}
