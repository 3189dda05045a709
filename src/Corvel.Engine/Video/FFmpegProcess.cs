using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Corvel.Engine.Video;

/// <summary>
/// Runs FFmpeg's programs (ffmpeg, ffprobe) with an argument list — never through a shell — reading
/// their output as a stream and keeping only the end of what they write to stderr. The programs are
/// looked up in CORVEL_FFMPEG_DIR when it is set, otherwise on the PATH.
/// </summary>
internal sealed class FFmpegProcess : IDisposable
{
    private const int KeptErrorChars = 2000;

    private readonly Process _process;
    private readonly StringBuilder _errors = new();

    private FFmpegProcess(Process process)
    {
        _process = process;
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            lock (_errors)
            {
                _errors.AppendLine(e.Data);
                if (_errors.Length > KeptErrorChars)
                {
                    _errors.Remove(0, _errors.Length - KeptErrorChars);
                }
            }
        };
        _process.BeginErrorReadLine();
    }

    public Stream Output => _process.StandardOutput.BaseStream;

    /// <summary>The last line the program wrote to stderr, or its exit code.</summary>
    public string Problem
    {
        get
        {
            lock (_errors)
            {
                var last = _errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
                return last ?? (_process.HasExited ? $"it ended with code {_process.ExitCode}" : "no output");
            }
        }
    }

    public static FFmpegProcess Start(string program, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(ProgramPath(program))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            var process = Process.Start(start) ?? throw new VideoException($"{program} could not be started");
            return new FFmpegProcess(process);
        }
        catch (Win32Exception e)
        {
            throw new VideoException($"{program} is not installed ({e.Message}): video is decoded by FFmpeg's programs (Debian and Ubuntu: apt install ffmpeg)");
        }
    }

    /// <summary>Waits for the end; false when <paramref name="timeout"/> ran out (the program is then stopped).</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (_process.WaitForExit(timeout))
        {
            _process.WaitForExit();
            return true;
        }

        Kill();
        return false;
    }

    public bool Succeeded => _process.HasExited && _process.ExitCode == 0;

    public void Kill()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception)
        {
            // Already gone.
        }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private static string ProgramPath(string program) =>
        Environment.GetEnvironmentVariable("CORVEL_FFMPEG_DIR") is { Length: > 0 } folder ? Path.Combine(folder, program) : program;
}
