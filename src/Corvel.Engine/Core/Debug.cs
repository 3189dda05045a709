using System.Text;

namespace Corvel.Engine;

/// <summary>
/// The engine log: info, warning and error lines to the console, an optional log file and any
/// number of listeners (tests capture lines through <see cref="LogMessageReceived"/>).
/// Safe to call from any thread; listeners are called on the thread that logs.
/// </summary>
public static class Debug
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;

    /// <summary>Raised for every line: (text, stack or empty, level).</summary>
    public static event Action<string, string, LogType>? LogMessageReceived;

    /// <summary>Console output can be turned off (tests and benchmarks keep listeners only).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static void Log(object? message) => Write(LogType.Log, message);

    public static void LogWarning(object? message) => Write(LogType.Warning, message);

    public static void LogError(object? message) => Write(LogType.Error, message);

    public static void LogException(Exception exception) =>
        Write(LogType.Error, exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? "");

    public static void LogFormat(string format, params object?[] args) => Write(LogType.Log, string.Format(format, args));

    public static void LogWarningFormat(string format, params object?[] args) => Write(LogType.Warning, string.Format(format, args));

    public static void LogErrorFormat(string format, params object?[] args) => Write(LogType.Error, string.Format(format, args));

    /// <summary>Appends every later line to <paramref name="path"/> (created with its folder); null stops file output.</summary>
    public static void SetLogFile(string? path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            if (string.IsNullOrEmpty(path))
            {
                return;
            }

            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
            {
                AutoFlush = true,
            };
        }
    }

    private static void Write(LogType type, object? message, string stack = "")
    {
        var text = message?.ToString() ?? "Null";
        lock (Gate)
        {
            if (ConsoleEnabled || _file != null)
            {
                var line = $"{DateTime.Now:HH:mm:ss.fff} [{Label(type)}] {text}";
                if (ConsoleEnabled)
                {
                    (type == LogType.Log ? Console.Out : Console.Error).WriteLine(line);
                }

                _file?.WriteLine(line);
            }
        }

        LogMessageReceived?.Invoke(text, stack, type);
    }

    private static string Label(LogType type) => type switch
    {
        LogType.Warning => "warn",
        LogType.Error => "error",
        _ => "info",
    };
}
