using System.ComponentModel;
using System.Diagnostics;

namespace Corvel.Engine;

/// <summary>
/// Finds the font files of the default font: a configured path (<see cref="ConfiguredPath"/>, or the
/// CORVEL_FONT environment variable), else what fontconfig answers for "sans", else a well-known
/// system font file (systems without fontconfig); a second face for Chinese, Japanese and Korean
/// text the same way.
/// </summary>
public static class FontLocator
{
    /// <summary>The environment variable naming a font file to use.</summary>
    public const string EnvironmentVariable = "CORVEL_FONT";

    /// <summary>A font file set by the application (settings or command line); wins over everything else.</summary>
    public static string? ConfiguredPath { get; set; }

    /// <summary>The primary font file, or null when none is found.</summary>
    public static string? FindPrimary()
    {
        foreach (var candidate in new[] { ConfiguredPath, Environment.GetEnvironmentVariable(EnvironmentVariable) })
        {
            if (string.IsNullOrWhiteSpace(candidate))
            {
                continue;
            }

            if (File.Exists(candidate))
            {
                return Path.GetFullPath(candidate);
            }

            Debug.LogWarning($"Font file '{candidate}' does not exist; looking for a system font instead.");
        }

        return FontConfigMatch("sans") ?? FirstExisting(WellKnownLatin);
    }

    /// <summary>A face with CJK glyphs, or null.</summary>
    public static string? FindCjkFallback() => FontConfigMatch("sans:lang=zh") ?? FirstExisting(WellKnownCjk);

    private static IEnumerable<string> WellKnownLatin => SystemFonts(
        ["segoeui.ttf", "arial.ttf"],
        ["/System/Library/Fonts/Helvetica.ttc", "/Library/Fonts/Arial.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"]);

    private static IEnumerable<string> WellKnownCjk => SystemFonts(
        ["msyh.ttc", "simsun.ttc"],
        ["/System/Library/Fonts/PingFang.ttc", "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"]);

    private static IEnumerable<string> SystemFonts(string[] windowsNames, string[] paths)
    {
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        return (windows.Length > 0 ? windowsNames.Select(n => Path.Combine(windows, n)) : []).Concat(paths);
    }

    private static string? FirstExisting(IEnumerable<string> candidates) => candidates.FirstOrDefault(File.Exists);

    private static string? FontConfigMatch(string pattern)
    {
        var start = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{file}");
        start.ArgumentList.Add(pattern);
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }

            var path = output.Result.Trim();
            return process.ExitCode == 0 && path.Length > 0 && File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
