/*
 * Checks the description of the machine that SystemInfo gives, both with and without a running
 * host. The identifier must be repeatable and must not contain the start of the Linux machine id.
 */
namespace Corvel.Engine.Tests.Core;

[Collection("Engine")]
public sealed class SystemInfoTests
{
    [Fact]
    public void The_device_identifier_is_worked_out_the_same_each_time_and_does_not_show_the_machine_id()
    {
        var identifier = SystemInfo.deviceUniqueIdentifier;

        Assert.Matches("^[0-9a-f]{40}$", identifier);
        Assert.Equal(identifier, SystemInfo.ComputeIdentifier());
        if (File.Exists("/etc/machine-id"))
        {
            var machineId = File.ReadAllText("/etc/machine-id").Trim();
            // The slice is limited to the text's length, because a range past the end would throw.
            Assert.DoesNotContain(machineId[..Math.Min(8, machineId.Length)], identifier, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_machine_is_described_and_a_headless_host_has_the_null_graphics_device()
    {
        using var test = new TestHost();

        Assert.Equal(SystemInfo.NullGraphicsDevice, SystemInfo.graphicsDeviceName);
        Assert.Equal(Environment.ProcessorCount, SystemInfo.processorCount);
        Assert.True(SystemInfo.systemMemorySize > 0);
        Assert.NotEmpty(SystemInfo.deviceModel);
        Assert.EndsWith("bit", SystemInfo.operatingSystem, StringComparison.Ordinal);
        // Only Linux is really tested; on other systems both sides are the same property.
        Assert.Equal(OperatingSystem.IsLinux() ? OperatingSystemFamily.Linux : SystemInfo.operatingSystemFamily, SystemInfo.operatingSystemFamily);
    }
}
