using System.Globalization;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// How long one call from the shell into the scripts may run and how much memory the scripts may
/// hold. Settings of the deployment, read from the environment variables named here (unset or
/// invalid: the defaults); not reachable from the scripts.
/// </summary>
public static class ScriptLimits
{
    /// <summary>Seconds one call into the scripts may run (a decimal number; 0 for no limit).</summary>
    public const string CallSecondsVariable = "CORVEL_SCRIPT_CALL_SECONDS";

    /// <summary>Megabytes the scripts' Lua state may hold (0 for no limit).</summary>
    public const string MemoryMegabytesVariable = "CORVEL_SCRIPT_MEMORY_MB";

    /// <summary>The time budget of one call; the next environment takes a changed value.</summary>
    public static TimeSpan CallBudget { get; set; } =
        Number(CallSecondsVariable) is { } seconds ? Budget(seconds) : LuaEnvOptions.DefaultCallBudget;

    /// <summary>The memory cap in bytes; the next environment takes a changed value.</summary>
    public static long MemoryLimit { get; set; } =
        Number(MemoryMegabytesVariable) is { } megabytes ? (long)(megabytes * 1024 * 1024) : LuaEnvOptions.DefaultMemoryLimit;

    /// <summary>The options of a new script environment: these limits and the app's script folders.</summary>
    public static LuaEnvOptions Options() => new()
    {
        Folders = ScriptPaths.Folders,
        CallBudget = CallBudget,
        MemoryLimit = MemoryLimit,
    };

    private static TimeSpan Budget(double seconds) => seconds == 0 ? Timeout.InfiniteTimeSpan : TimeSpan.FromSeconds(seconds);

    private static double? Number(string variable) =>
        double.TryParse(Environment.GetEnvironmentVariable(variable), NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
        && value >= 0 && value < 1e6 ? value : null;
}
