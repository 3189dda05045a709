/*
 * Runs endless Lua chunks against a time budget and ever-growing ones against a memory cap, then
 * prints how far each got. The runaways share one environment, so later ones run in a state where
 * an earlier chunk was already stopped. Each bomb gets its own environment, which keeps its peak
 * figure separate. Both loops go through Fail, which turns the error that ends a chunk into text
 * for the report.
 */
using System.Diagnostics;
using Corvel.Lua;

namespace Corvel.Benchmarks.LuaBinding;

/// <summary>
/// "measured script-limits": how long after its budget a runaway script is stopped (plain loop, a
/// loop that catches its own errors, a loop in a coroutine), and how much a memory bomb holds when it
/// is stopped (the state's peak against its cap, and the process's resident memory around it).
/// </summary>
public sealed class ScriptLimitsRun : IMeasuredRun
{
    /// <summary>
    /// In the second chunk pcall catches an error raised in the inner loop and the outer loop
    /// starts it again, so the chunk ends only if the stop gets past pcall.
    /// </summary>
    private static readonly (string Name, string Chunk)[] Runaways =
    [
        ("while true do end", "while true do end"),
        ("loop around pcall", "while true do pcall(function() while true do end end) end"),
        ("loop in a coroutine", "coroutine.wrap(function() while true do end end)()"),
    ];

    /// <summary>
    /// Doubling asks for ever larger single blocks: with 128 MiB held, the next string needs 256
    /// MiB more, so its peak can stay well below the cap. The table chunks grow in small steps.
    /// </summary>
    private static readonly (string Name, string Chunk)[] Bombs =
    [
        ("string doubling", "local s = 'x' while true do s = s .. s end"),
        ("table of strings", "local t = {} for i = 1, 1e9 do t[i] = ('x'):rep(100) .. i end"),
        ("nested tables", "local t = {} for i = 1, 1e9 do t[i] = { i } end"),
    ];

    public string Name => "script-limits";

    public int Run(string[] args)
    {
        var budget = TimeSpan.FromSeconds(1);
        using (var env = new LuaEnv(new LuaEnvOptions { CallBudget = budget }))
        {
            foreach (var (name, chunk) in Runaways)
            {
                var watch = Stopwatch.StartNew();
                var message = Fail(env, chunk);
                var elapsed = watch.Elapsed;
                // A stop after 1,050 ms on the 1,000 ms budget prints ratio 1.050 and 50.0 ms
                // late.
                Console.WriteLine($"runaway '{name}': stopped after {elapsed.TotalMilliseconds:F0} ms with a {budget.TotalMilliseconds:F0} ms budget "
                    + $"(ratio {elapsed / budget:F3}, {(elapsed - budget).TotalMilliseconds:F1} ms late): {message}");
            }
        }

        const long limit = 256L * 1024 * 1024;
        foreach (var (name, chunk) in Bombs)
        {
            // The infinite budget leaves the memory cap as the limit under test, however slowly a
            // bomb fills it.
            using var env = new LuaEnv(new LuaEnvOptions { MemoryLimit = limit, CallBudget = Timeout.InfiniteTimeSpan });
            GC.Collect();
            long residentBefore = Resident();
            var watch = Stopwatch.StartNew();
            var message = Fail(env, chunk);
            var elapsed = watch.Elapsed;
            // The process peak never falls, so a later bomb's figure can still be that of an
            // earlier one.
            long residentPeak = PeakResident();
            Console.WriteLine($"memory bomb '{name}': stopped after {elapsed.TotalMilliseconds:F0} ms, state peak {Mb(env.PeakMemory)} MB "
                + $"of a {Mb(limit)} MB cap (ratio {(double)env.PeakMemory / limit:F3}); process resident {Mb(residentBefore)} MB before, "
                + $"peak {Mb(residentPeak)} MB so far in the process: {message}");
        }

        return 0;
    }

    /// <summary>
    /// Only LuaException becomes text; another exception type ends the whole run.
    /// </summary>
    private static string Fail(LuaEnv env, string chunk)
    {
        try
        {
            env.DoString(chunk, "=bench");
            return "not stopped";
        }
        catch (LuaException e)
        {
            return e.LuaMessage;
        }
    }

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024)).ToString("F1", System.Globalization.CultureInfo.InvariantCulture);

    private static long Resident()
    {
        using var process = Process.GetCurrentProcess();
        return process.WorkingSet64;
    }

    private static long PeakResident()
    {
        using var process = Process.GetCurrentProcess();
        return process.PeakWorkingSet64;
    }
}
