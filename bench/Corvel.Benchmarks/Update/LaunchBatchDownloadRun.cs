using System.Diagnostics;
using System.Globalization;
using Corvel.Engine;
using Corvel.Engine.Hosting;
using Corvel.Engine.Networking;
using Debug = Corvel.Engine.Debug;

namespace Corvel.Benchmarks.Update;

/// <summary>
/// The launch batch and a game's batch fetching N files (300 and 1,000 by default, 157 MB in all unless
/// "--mb M" says otherwise; "--files N" picks one count) from the content tool's server running in a
/// process of its own on loopback, driven as the boot drives them, against curl fetching the same
/// addresses with 16 transfers in parallel into a folder, in the same run. The shell runs at the app's 60
/// frames a second, once with the default of one more transfer slot opened per frame and once with the
/// sample content's 16 ("--tasks-per-frame N" picks one setting). Beside each time it prints this process's
/// resident memory: its peak during the batch and that peak's growth over the start of the batch, against
/// the largest file. The game's batch is timed from its check (which reads the save folder) to its result,
/// which follows versions.csv's write and the game's removal; the launch batch from its start to its final
/// (total, total) report, which follows versions.csv's write.
/// </summary>
public sealed class LaunchBatchDownloadRun : IMeasuredRun
{
    private const int Channel = 1;
    private const string Version = "1.0.0";
    private const string LaunchFolder = "lobby";
    private const string GameName = "game_bench";
    private const int SampleTasksPerFrame = 16;

    public string Name => "launch-batch";

    public int Run(string[] args)
    {
        var totalMb = Option(args, "--mb") ?? 157;
        int[] counts = Option(args, "--files") is { } files ? [files] : [300, 1000];
        int[] settings = Option(args, "--tasks-per-frame") is { } perFrame ? [perFrame] : [SampleTasksPerFrame, 1];
        Debug.ConsoleEnabled = false;
        foreach (var count in counts)
        {
            var root = Directory.CreateTempSubdirectory("corvel-bench-launch-").FullName;
            try
            {
                Measure(root, count, (long)totalMb * 1024 * 1024, settings);
            }
            finally
            {
                Directory.Delete(root, recursive: true);
            }
        }

        Console.WriteLine($"goal: at most 1.2x curl at 60 frames/s with {SampleTasksPerFrame} tasks a frame; resident growth at most 4x the largest file + 16 x {DownloadHandlerFile.ChunkSize / 1024} KB");
        return 0;
    }

    private static void Measure(string root, int fileCount, long totalBytes, int[] settings)
    {
        var serverRoot = Path.Combine(root, "server");
        var manifest = Publish(serverRoot, fileCount, totalBytes);
        var launchRows = Rows(manifest, LaunchFolder + "/");
        var gameRows = Rows(manifest, GameName + "/");
        using var server = ContentServerProcess.Start(serverRoot);
        var platform = server.BaseUrl + "/version/" + PathUtil.GetPlatformName() + "/" + Version + "/";
        var launchUrls = launchRows.Select(row => platform + row.path).ToArray();
        var largest = launchRows.Max(row => (long)row.size);
        var device = Path.Combine(root, "device");

        Curl(launchUrls, Path.Combine(root, "curl-warm"), launchRows);
        var curlFirst = Curl(launchUrls, Path.Combine(root, "curl-1"), launchRows);

        // Untimed batches first, so the runtime's own start-up (JIT, thread pool, connections, the heap's
        // first growth) is not counted as a batch's memory.
        for (var warmUp = 0; warmUp < 2; warmUp++)
        {
            Shell(server.BaseUrl, device, launchRows, SampleTasksPerFrame, StartLaunchBatch);
        }
        var runs = new List<(string Label, ShellRun Run)>();
        foreach (var perFrame in settings)
        {
            runs.Add(($"launch batch,   {perFrame,2} task(s)/frame", Shell(server.BaseUrl, device, launchRows, perFrame, StartLaunchBatch)));
            runs.Add(($"per-game batch, {perFrame,2} task(s)/frame", Shell(server.BaseUrl, device, gameRows, perFrame, StartGameBatch)));
        }

        var curlSecond = Curl(launchUrls, Path.Combine(root, "curl-2"), launchRows);
        var curl = (curlFirst + curlSecond) / 2;
        var allowance = 4 * largest + 16L * DownloadHandlerFile.ChunkSize;
        Console.WriteLine($"{fileCount} files, {launchRows.Sum(row => (long)row.size) / 1e6:F1} MB a batch (largest {largest / 1e6:F2} MB), content server in its own process on loopback, 60 frames/s");
        Console.WriteLine($"curl --parallel --parallel-max 16: {curlFirst:F3} s, {curlSecond:F3} s (mean {curl:F3} s)");
        foreach (var (label, run) in runs)
        {
            Console.WriteLine($"{label}: {run.Seconds:F3} s = {run.Seconds / curl:F2}x curl, {run.Frames} frames (the window full after {(Math.Ceiling(WebRequest.ConnectionsPerServer / (double)run.TasksPerFrame) - 1) / 60:F3} s); resident peak {run.PeakResident / 1e6:F1} MB, "
                + $"growth {run.ResidentGrowth / 1e6:F1} MB = {run.ResidentGrowth / (double)largest:F1}x the largest file ({run.ResidentGrowth / (double)allowance:F2} of the allowance)");
        }
    }

    private static int? Option(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : null;
    }

    private static VersionFileInfo[] Rows(VersionInfo manifest, string prefix) =>
        manifest.infoList.Where(row => row.path.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Lays out version <see cref="Version"/> with two sets of <paramref name="fileCount"/> files of 0.25–1.75
    /// times the mean size, in shuffled order: one for the launch batch, one in the game's folder.
    /// </summary>
    private static VersionInfo Publish(string serverRoot, int fileCount, long totalBytes)
    {
        var platform = Path.Combine(serverRoot, "version", PathUtil.GetPlatformName()!);
        var folder = Path.Combine(platform, Version);
        var random = new System.Random(42);
        var mean = totalBytes / (double)fileCount;
        var manifest = new VersionInfo { version = Version };
        foreach (var set in new[] { LaunchFolder, GameName })
        {
            var order = Enumerable.Range(0, fileCount).OrderBy(_ => random.Next()).ToArray();
            Directory.CreateDirectory(Path.Combine(folder, set));
            long written = 0;
            for (var index = 0; index < fileCount; index++)
            {
                var size = index == fileCount - 1 ? totalBytes - written : (long)(mean * (0.25 + 1.5 * order[index] / (fileCount - 1.0)));
                var bytes = new byte[size];
                random.NextBytes(bytes);
                var path = $"{set}/bundle_{index:0000}.bundle";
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

    /// <summary>One run on a fresh device folder at 60 frames/s: the update check, then the batch <paramref name="start"/> starts, timed, with this process's resident memory.</summary>
    private static ShellRun Shell(string serverUrl, string device, VersionFileInfo[] rows, int tasksPerFrame, Func<UpdateManager, Func<bool>> start)
    {
        if (Directory.Exists(device))
        {
            Directory.Delete(device, recursive: true);
        }

        using var host = new HeadlessHost(new HostOptions
        {
            Paths = new EnginePaths(Path.Combine(device, "save"), Path.Combine(device, "package"), Path.Combine(device, "data")),
            RealTimePacing = true,
            RandomSeed = 1,
        });
        Directory.CreateDirectory(Application.persistentDataPath);
        GloablVersionTool.localVersionInfo = null;
        GloablVersionTool.remoteVersionInfo = null;
        var manager = UpdateManager.Instance;
        manager.remoteUrl = serverUrl;
        manager.channel = Channel;
        manager.GameParam = UpdateManager.UpdateFromServer;
        manager.openLog = false;
        manager.fileTasksPerFrame = tasksPerFrame;

        var checkedOk = false;
        var report = "no answer";
        manager.StartCheckUpdate((need, version, size, error) => (checkedOk, report) = (need && error == EUpdateError.None, $"({need}, {version}, {size}, {error})"));
        var wall = Stopwatch.StartNew();
        while (!checkedOk && wall.Elapsed < TimeSpan.FromSeconds(30))
        {
            host.Frame(host.FrameInterval);
        }

        if (!checkedOk)
        {
            throw new InvalidOperationException("the update check did not ask for the download: " + report);
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var residentBefore = ResidentMemory.ResetPeak();
        var frames = 0;
        var clock = Stopwatch.StartNew();
        var finished = start(manager);
        while (!finished() && clock.Elapsed < TimeSpan.FromMinutes(5))
        {
            host.Frame(host.FrameInterval);
            frames++;
        }

        var seconds = clock.Elapsed.TotalSeconds;
        var peak = ResidentMemory.Peak();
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

        return new ShellRun(tasksPerFrame, seconds, frames, peak, peak - residentBefore);
    }

    private sealed record ShellRun(int TasksPerFrame, double Seconds, int Frames, long PeakResident, long ResidentGrowth);
}
