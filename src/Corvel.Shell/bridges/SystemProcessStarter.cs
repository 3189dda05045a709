using System.ComponentModel;
using System.Diagnostics;
using Corvel.Engine;
using Debug = Corvel.Engine.Debug;

namespace Corvel;

/// <summary>Starts real processes of the operating system.</summary>
public sealed class SystemProcessStarter : IDesktopProcessStarter
{
    /// <inheritdoc />
    public bool Start(string program, IReadOnlyList<string> arguments)
    {
        ArgumentException.ThrowIfNullOrEmpty(program);
        ArgumentNullException.ThrowIfNull(arguments);
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        try
        {
            using var process = Process.Start(info);
            return process is not null;
        }
        catch (Win32Exception exception)
        {
            // Most often the program is not installed; the caller decides what to fall back to.
            Debug.LogWarning("cannot start " + program + ": " + exception.Message);
            return false;
        }
    }
}
