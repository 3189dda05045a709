using System.Diagnostics;
using System.Text;
using Corvel.Engine;
using Corvel.Engine.Hosting;
using Debug = Corvel.Engine.Debug;

namespace Corvel.Benchmarks.Bridges;

/// <summary>
/// What tracking one attribution event costs the main thread: the outbox rewrites its whole file, flushed
/// to the disk, before the call returns. Measured with the outbox nearly empty and nearly full (900 of its
/// 1,000 events waiting), beside two baselines taken in the same run: appending the same event's bytes to a
/// file with a flush to the disk (the cheapest durable write), and one atomic whole-file write of a
/// one-event file (temporary file, flush, rename: the fixed part of every outbox write).
/// </summary>
public sealed class AttributionOutboxRun : IMeasuredRun
{
    private const int Samples = 100;

    public string Name => "attribution-outbox";

    public int Run(string[] args)
    {
        Debug.ConsoleEnabled = false;
        var root = Directory.CreateTempSubdirectory("corvel-bench-outbox-").FullName;
        try
        {
            using var host = new HeadlessHost(new HostOptions
            {
                Paths = new EnginePaths(Path.Combine(root, "save"), Path.Combine(root, "package"), Path.Combine(root, "data")),
            });
            var line = Encoding.UTF8.GetBytes(
                "{\"seq\":1,\"id\":\"5f0c11aa22bb33cc-1\",\"service\":\"adjust\",\"kind\":\"deposit\",\"name\":\"deposit\",\"eventToken\":\"tk02\","
                + "\"revenue\":9.99,\"currency\":\"USD\",\"parameters\":null,\"environment\":\"production\",\"time\":1798200000000}\n");

            var append = PerWrite(() =>
            {
                using var file = new FileStream(Path.Combine(root, "append.log"), FileMode.Append, FileAccess.Write);
                file.Write(line);
                file.Flush(true);
            });
            var atomic = PerWrite(() => AtomicFile.WriteAllBytes(Path.Combine(root, "one.json"), line));

            var nearlyEmpty = AttributionOutbox.Open("empty");
            var empty = PerWrite(() => Track(nearlyEmpty));
            var nearlyFull = AttributionOutbox.Open("full");
            // With the untimed calls the timed ones run from 900 to 1,000 waiting events.
            for (var i = 0; i < 895; i++)
            {
                Track(nearlyFull);
            }

            var full = PerWrite(() => Track(nearlyFull));
            var size = new FileInfo(nearlyFull.FilePath).Length;

            Console.WriteLine($"tracking one attribution event, mean of {Samples} (the disk's flush dominates; a loaded machine varies a lot)");
            Console.WriteLine($"  baseline, append + flush:             {append,8:F3} ms");
            Console.WriteLine($"  baseline, atomic write of one event:  {atomic,8:F3} ms  {atomic / append,6:F2}x append");
            Console.WriteLine($"  outbox with 0-100 events waiting:     {empty,8:F3} ms  {empty / append,6:F2}x append  {empty / atomic,6:F2}x atomic");
            Console.WriteLine($"  outbox with 900-1000 events waiting:  {full,8:F3} ms  {full / append,6:F2}x append  {full / atomic,6:F2}x atomic  (file {size / 1024} KiB)");
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Track(AttributionOutbox outbox) =>
        outbox.Add(AttributionKinds.Deposit, "deposit", "tk02", 9.99, "USD", null, AttributionEnvironment.Production);

    /// <summary>Milliseconds per call of <paramref name="write"/>, after a few untimed calls.</summary>
    private static double PerWrite(Action write)
    {
        for (var i = 0; i < 5; i++)
        {
            write();
        }

        var clock = Stopwatch.StartNew();
        for (var i = 0; i < Samples; i++)
        {
            write();
        }

        return clock.Elapsed.TotalMilliseconds / Samples;
    }
}
