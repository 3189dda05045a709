using System.Diagnostics;
using System.Globalization;
using Corvel.Content.Serve;
using Corvel.Engine;
using Corvel.Engine.Hosting;
using Debug = Corvel.Engine.Debug;

namespace Corvel.Benchmarks.Update;

/// <summary>
/// The launch batch fetching 300 files (150 MB in all unless "--mb N" says otherwise) from the content
/// server on loopback, driven as the boot drives it (update check, then UpdateManager.StartUpdate),
/// against curl fetching the same addresses with 16 transfers in parallel into a folder, in the same
/// run and from the same in-process server. The shell runs at the app's 60 frames a second and once
/// more with frames 1 ms apart, both timed; a third, untimed pass at 60 frames/s collects garbage every
/// few frames to find the peak of the memory the batch really keeps. The per-game batch fetches a second
/// set of the same shape (a game's folder) the same three ways.
/// </summary>
public sealed class LaunchBatchDownloadRun : IMeasuredRun
{
    private const int FileCount = 300;
    private const int Channel = 1;
    private const string Version = "1.0.0";
    private const string LaunchFolder = "lobby";
    private const string GameName = "game_bench";

    public string Name => "launch-batch";

    public int Run(string[] args)
    {
        var totalMb = args.Length >= 2 && args[0] == "--mb" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 150;
        Debug.ConsoleEnabled = false;
        var root = Directory.CreateTempSubdirectory("corvel-bench-launch-").FullName;
        try
        {
            var manifest = Publish(Path.Combine(root, "server"), (long)totalMb * 1024 * 1024);
            var launchRows = manifest.infoList.Where(row => row.path.StartsWith(LaunchFolder + "/", StringComparison.Ordinal)).ToArray();
            var gameRows = manifest.infoList.Where(row => row.path.StartsWith(GameName + "/", StringComparison.Ordinal)).ToArray();
            using var server = new ContentServer(Path.Combine(root, "server"), log: _ => { }).Start();
            var platform = server.BaseUrl + "/version/" + PathUtil.GetPlatformName() + "/" + Version + "/";
            var urls = launchRows.Select(row => platform + row.path).ToArray();
            var total = launchRows.Sum(row => (long)row.size);
            var largest = launchRows.Max(row => (long)row.size);

            Curl(urls, Path.Combine(root, "curl-warm"), launchRows);
            var curlFirst = Curl(urls, Path.Combine(root, "curl-1"), launchRows);
            var device = Path.Combine(root, "device");
            var launch = Enum.GetValues<Pass>().Select(pass => Shell(server.BaseUrl, device, launchRows, pass, StartLaunchBatch)).ToArray();
            var game = Enum.GetValues<Pass>().Select(pass => Shell(server.BaseUrl, device, gameRows, pass, StartGameBatch)).ToArray();
            var curlSecond = Curl(urls, Path.Combine(root, "curl-2"), launchRows);
            var curl = (curlFirst + curlSecond) / 2;

            Console.WriteLine($"{FileCount} files, {total / 1e6:F1} MB in all (largest {largest / 1e6:F2} MB), loopback content server");
            Console.WriteLine($"curl --parallel --parallel-max 16 : {curlFirst:F3} s, {curlSecond:F3} s (mean {curl:F3} s)");
            Print("shell launch batch  ", launch, curl, largest);
            Print("shell per-game batch", game, curl, largest);
            Console.WriteLine($"peak working set of this whole process (server, both batches, all passes): {Process.GetCurrentProcess().PeakWorkingSet64 / 1e6:F0} MB");
            Console.WriteLine("goal: at most 1.2x curl's time; memory not growing with the total beyond the largest file");
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Print(string label, ShellRun[] runs, double curl, long largest)
    {
        var (paced, fast, live) = (runs[0], runs[1], runs[2]);
        Console.WriteLine($"{label}, 60 frames/s: {paced.Seconds:F3} s, ratio {paced.Seconds / curl:F2}x curl, {paced.Frames} frames");
        Console.WriteLine($"{label}, 1 ms frames: {fast.Seconds:F3} s, ratio {fast.Seconds / curl:F2}x curl, {fast.Frames} frames");
        Console.WriteLine($"{label}, kept memory: peak +{live.PeakHeap / 1e6:F1} MB of live managed heap = {live.PeakHeap / (double)largest:F1}x the largest file");
    }

    /// <summary>
    /// Lays out version <see cref="Version"/> with two sets of <see cref="FileCount"/> files of 0.25–1.75
    /// times the mean size, in shuffled order: one for the launch batch, one in the game's folder.
    /// </summary>
    private static VersionInfo Publish(string serverRoot, long totalBytes)
    {
        var platform = Path.Combine(serverRoot, "version", PathUtil.GetPlatformName()!);
        var folder = Path.Combine(platform, Version);
        var random = new System.Random(42);
        var mean = totalBytes / (double)FileCount;
        var manifest = new VersionInfo { version = Version };
        foreach (var set in new[] { LaunchFolder, GameName })
        {
            var order = Enumerable.Range(0, FileCount).OrderBy(_ => random.Next()).ToArray();
            Directory.CreateDirectory(Path.Combine(folder, set));
            long written = 0;
            for (var index = 0; index < FileCount; index++)
            {
                var size = index == FileCount - 1 ? totalBytes - written : (long)(mean * (0.25 + 1.5 * order[index] / (FileCount - 1.0)));
                var bytes = new byte[size];
                random.NextBytes(bytes);
                var path = $"{set}/bundle_{index:000}.bundle";
                File.WriteAllBytes(Path.Combine(folder, path), bytes);
                manifest.AddFileInfo(new VersionFileInfo(path, FileTool.GetMD5Hash(bytes), (ulong)size, Version));
                written += size;
            }
        }

        manifest.WriteFile(Path.Combine(folder, VersionInfo.FileName));
        File.WriteAllText(Path.Combine(platform, "version.txt"), $"[{{\"channel\":{Channel},\"version\":\"{Version}\"}}]");
        return manifest;
    }

    private static double Curl(string[] urls, string outFolder, VersionFileInfo[] rows)
    {
        Directory.CreateDirectory(outFolder);
        var config = Path.Combine(outFolder, "curl.cfg");
        File.WriteAllLines(config, rows.Zip(urls).SelectMany(pair => new[]
        {
            $"url = \"{pair.Second}\"",
            $"output = \"{Path.Combine(outFolder, pair.First.path)}\"",
        }));
        var info = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var argument in new[] { "--parallel", "--parallel-max", "16", "--silent", "--show-error", "--fail", "--create-dirs", "--config", config })
        {
            info.ArgumentList.Add(argument);
        }

        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        var seconds = clock.Elapsed.TotalSeconds;
        if (process.ExitCode != 0 || rows.Any(row => new FileInfo(Path.Combine(outFolder, row.path)).Length != (long)row.size))
        {
            throw new InvalidOperationException("curl did not fetch every file: " + errors);
        }

        Directory.Delete(outFolder, recursive: true);
        return seconds;
    }

    /// <summary>Starts the launch batch; the returned flag turns true with its (total, total) report.</summary>
    private static Func<bool> StartLaunchBatch(UpdateManager manager)
    {
        var finished = false;
        manager.StartUpdate((done, total) => finished |= total > 0 && done == total, null, error => throw new InvalidOperationException("launch batch failed: " + error));
        return () => finished;
    }

    /// <summary>Checks and starts the game's batch; the returned flag turns true with its result.</summary>
    private static Func<bool> StartGameBatch(UpdateManager manager)
    {
        var finished = false;
        manager.StartCheckOneGameUpdate(GameName, null);
        manager.StartDownLoadGame(GameName, null, (_, success) => finished = success ? true : throw new InvalidOperationException("game batch failed"));
        return () => finished;
    }

    /// <summary>One run on a fresh device folder: the update check, then the batch <paramref name="start"/> starts, timed and sampled.</summary>
    private static ShellRun Shell(string serverUrl, string device, VersionFileInfo[] rows, Pass pass, Func<UpdateManager, Func<bool>> start)
    {
        var paced = pass != Pass.Fast;
        if (Directory.Exists(device))
        {
            Directory.Delete(device, recursive: true);
        }

        GloablVersionTool.localVersionInfo = null;
        GloablVersionTool.remoteVersionInfo = null;
        using var host = new HeadlessHost(new HostOptions
        {
            Paths = new EnginePaths(Path.Combine(device, "save"), Path.Combine(device, "package"), Path.Combine(device, "data")),
            RealTimePacing = paced,
            RandomSeed = 1,
        });
        Directory.CreateDirectory(Application.persistentDataPath);
        var manager = UpdateManager.Instance;
        manager.remoteUrl = serverUrl;
        manager.channel = Channel;
        manager.GameParam = UpdateManager.UpdateFromServer;
        manager.openLog = false;

        var checkedOk = false;
        manager.StartCheckUpdate((need, _, _, error) => checkedOk = need && error == EUpdateError.None);
        var wall = Stopwatch.StartNew();
        while (!checkedOk && wall.Elapsed < TimeSpan.FromSeconds(30))
        {
            Frame(host, paced);
        }

        if (!checkedOk)
        {
            throw new InvalidOperationException("the update check did not ask for the download");
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        long peakHeap = 0;
        var frames = 0;
        var clock = Stopwatch.StartNew();
        var finished = start(manager);
        while (!finished() && clock.Elapsed < TimeSpan.FromMinutes(5))
        {
            Frame(host, paced);
            frames++;
            if (pass == Pass.LiveMemory && frames % 5 == 0)
            {
                peakHeap = Math.Max(peakHeap, GC.GetTotalMemory(forceFullCollection: true) - heapBefore);
            }
        }

        var seconds = clock.Elapsed.TotalSeconds;
        if (!finished())
        {
            throw new InvalidOperationException("the batch did not finish within 5 minutes");
        }

        foreach (var row in rows)
        {
            if (!ContentCheck.FileMatches(Path.Combine(Application.persistentDataPath, row.path), row))
            {
                throw new InvalidOperationException(row.path + " was not stored as published");
            }
        }

        return new ShellRun(seconds, frames, peakHeap);
    }

    private static void Frame(HeadlessHost host, bool paced)
    {
        host.Frame(host.FrameInterval);
        if (!paced)
        {
            Thread.Sleep(1);
        }
    }

    private sealed record ShellRun(double Seconds, int Frames, long PeakHeap);

    private enum Pass
    {
        Paced,
        Fast,
        LiveMemory,
    }
}
