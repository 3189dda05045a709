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

        return FontConfig("fc-match", "-f", "%{file}", "sans") is { } sans && File.Exists(sans) ? sans : FirstExisting(WellKnownLatin);
    }

    /// <summary>
    /// A face with CJK glyphs, or null. fontconfig's best match for "sans" in Chinese is taken only when it
    /// covers Chinese (without a CJK font installed it answers the Latin sans font); else any installed
    /// font that covers Chinese; else a well-known file.
    /// </summary>
    public static string? FindCjkFallback()
    {
        if (FontConfig("fc-match", "-f", "%{file}\n%{lang}", "sans:lang=zh") is { } match
            && match.Split('\n', 2) is [var file, var langs] && langs.Split('|').Any(l => l.StartsWith("zh", StringComparison.Ordinal)) && File.Exists(file))
        {
            return file;
        }

        var covering = FontConfig("fc-list", "-f", "%{file}\n", ":lang=zh")?.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Order(StringComparer.Ordinal).FirstOrDefault(File.Exists);
        return covering ?? FirstExisting(WellKnownCjk);
    }

    private static IEnumerable<string> WellKnownLatin => SystemFonts(
        ["segoeui.ttf", "arial.ttf"],
        ["/System/Library/Fonts/Helvetica.ttc", "/Library/Fonts/Arial.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"]);

    private static IEnumerable<string> WellKnownCjk => SystemFonts(
        ["msyh.ttc", "simsun.ttc"],
        ["/System/Library/Fonts/PingFang.ttc", "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
            "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc"]);

    private static IEnumerable<string> SystemFonts(string[] windowsNames, string[] paths)
    {
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        return (windows.Length > 0 ? windowsNames.Select(n => Path.Combine(windows, n)) : []).Concat(paths);
    }

    private static string? FirstExisting(IEnumerable<string> candidates) => candidates.FirstOrDefault(File.Exists);

    /// <summary>The trimmed output of a fontconfig tool, or null when it is missing, fails or says nothing.</summary>
    private static string? FontConfig(string tool, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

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

            var text = output.Result.Trim();
            return process.ExitCode == 0 && text.Length > 0 ? text : null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
