using System.Globalization;

namespace Corvel.Benchmarks.Update;

/// <summary>This process's resident memory from the kernel (Linux): the current size and the peak since the last reset.</summary>
internal static class ResidentMemory
{
    /// <summary>Starts a new peak (the kernel's high-water mark) and answers the resident size now.</summary>
    public static long ResetPeak()
    {
        File.WriteAllText("/proc/self/clear_refs", "5");
        return Field("VmRSS:");
    }

    /// <summary>The peak resident size since <see cref="ResetPeak"/>.</summary>
    public static long Peak() => Field("VmHWM:");

    private static long Field(string name)
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith(name, StringComparison.Ordinal));
        return long.Parse(line[name.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
    }
}
