using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Corvel.Engine;

/// <summary>
/// What the scripts may know about the machine: its model, operating system, memory, processors and
/// graphics device, and an identifier of this machine and user. The identifier stays on the machine:
/// nothing in the engine or the shell sends it anywhere.
/// </summary>
public static class SystemInfo
{
    /// <summary>The graphics device of a host that draws nothing.</summary>
    public const string NullGraphicsDevice = "Null Device";

    /// <summary>What a value reads as when the machine does not tell it.</summary>
    public const string unsupportedIdentifier = "n/a";

    // Salts the machine's own id, so the identifier cannot be matched with the raw id that other programs see.
    private const string IdentifierSalt = "Corvel.SystemInfo.deviceUniqueIdentifier";

    private static readonly Lazy<string> Identifier = new(ComputeIdentifier);
    private static readonly Lazy<string> Model = new(ReadModel);
    private static readonly Lazy<string> OperatingSystemName = new(ReadOperatingSystem);

    /// <summary>Maker and product name of the machine, or "PC" when it does not tell them.</summary>
    public static string deviceModel => Model.Value;

    /// <summary>The machine's network name.</summary>
    public static string deviceName => Environment.MachineName;

    public static DeviceType deviceType => Application.deviceType;

    /// <summary>
    /// 40 lower-case hex digits, the same for every run of any app of this engine by the same user on
    /// the same machine, different for another user or machine. Derived (one way) from the machine's id
    /// and the user's name.
    /// </summary>
    public static string deviceUniqueIdentifier => Identifier.Value;

    /// <summary>The operating system's name and version, with its word size ("Ubuntu 24.04 LTS 64bit").</summary>
    public static string operatingSystem => OperatingSystemName.Value;

    public static OperatingSystemFamily operatingSystemFamily =>
        OperatingSystem.IsWindows() ? OperatingSystemFamily.Windows
        : OperatingSystem.IsMacOS() ? OperatingSystemFamily.MacOSX
        : OperatingSystem.IsLinux() ? OperatingSystemFamily.Linux
        : OperatingSystemFamily.Other;

    /// <summary>Memory the app may use, in megabytes (the machine's, or a container's limit when lower).</summary>
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>Logical processors.</summary>
    public static int processorCount => Environment.ProcessorCount;

    /// <summary>The processor architecture ("X64", "Arm64").</summary>
    public static string processorType => RuntimeInformation.ProcessArchitecture.ToString();

    /// <summary>The renderer the window draws with; <see cref="NullGraphicsDevice"/> without a window.</summary>
    public static string graphicsDeviceName { get; private set; } = NullGraphicsDevice;

    /// <summary>Set by the window host once its context is current.</summary>
    internal static void SetGraphicsDevice(string? name) =>
        graphicsDeviceName = string.IsNullOrWhiteSpace(name) ? NullGraphicsDevice : name.Trim();

    /// <summary>Works the identifier out afresh from the machine and user, as every run does once.</summary>
    internal static string ComputeIdentifier()
    {
        var machine = ReadMachineId() ?? Environment.MachineName;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(IdentifierSalt + "\n" + machine + "\n" + Environment.UserName));
        return Convert.ToHexStringLower(hash, 0, 20);
    }

    /// <summary>The id the operating system keeps for the machine, or null when it keeps none we can read.</summary>
    private static string? ReadMachineId()
    {
        if (OperatingSystem.IsWindows())
        {
            return Microsoft.Win32.Registry.GetValue(@"HKEY_LOCAL_MACHINE\SOFTWARE\Microsoft\Cryptography", "MachineGuid", null) as string;
        }

        foreach (var file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id", "/etc/hostid" })
        {
            if (FirstLine(file) is { Length: > 0 } id)
            {
                return id;
            }
        }

        return null;
    }

    private static string ReadModel()
    {
        var vendor = FirstLine("/sys/devices/virtual/dmi/id/sys_vendor");
        var product = FirstLine("/sys/devices/virtual/dmi/id/product_name");
        var model = string.Join(' ', new[] { vendor, product }.Where(part => !string.IsNullOrEmpty(part)));
        return model.Length > 0 ? model : "PC";
    }

    private static string ReadOperatingSystem()
    {
        var name = OperatingSystem.IsLinux() ? PrettyLinuxName() : null;
        var bits = Environment.Is64BitOperatingSystem ? "64bit" : "32bit";
        return (name ?? RuntimeInformation.OSDescription.Trim()) + " " + bits;
    }

    /// <summary>PRETTY_NAME of os-release, which names the distribution rather than the kernel.</summary>
    private static string? PrettyLinuxName()
    {
        foreach (var file in new[] { "/etc/os-release", "/usr/lib/os-release" })
        {
            try
            {
                var line = File.ReadLines(file).FirstOrDefault(l => l.StartsWith("PRETTY_NAME=", StringComparison.Ordinal));
                if (line is not null)
                {
                    var value = line["PRETTY_NAME=".Length..].Trim().Trim('"');
                    return value.Length > 0 ? value : null;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }

        return null;
    }

    private static string? FirstLine(string file)
    {
        try
        {
            return File.Exists(file) ? File.ReadLines(file).FirstOrDefault()?.Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
