using System.Diagnostics;
using Debug = Corvel.Engine.Debug;

namespace Corvel.Benchmarks.Update;

/// <summary>
/// The update check's look at the save folder: N content files (300 by default, 157 MB in all unless "--mb M"
/// says otherwise), each checked against its row. The baseline, measured in the same run, hashes every file
/// (what a check that trusts no stamp costs, and what --verify-content costs); the shell's check runs first
/// without stamps (it hashes and stamps every file once) and then with them (a size and time query per file).
/// </summary>
public sealed class LocalCheckRun : IMeasuredRun
{
    public string Name => "local-check";

    public int Run(string[] args)
    {
        var at = Array.IndexOf(args, "--mb");
        var totalMb = at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture) : 157;
        at = Array.IndexOf(args, "--files");
        var count = at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture) : 300;
        Debug.ConsoleEnabled = false;
        var save = Directory.CreateTempSubdirectory("corvel-bench-check-").FullName;
        try
        {
            var manifest = new VersionInfo { version = "1.0.0" };
            var random = new Random(7);
            var size = (int)((long)totalMb * 1024 * 1024 / count);
            for (var index = 0; index < count; index++)
            {
                var bytes = new byte[size];
                random.NextBytes(bytes);
                var path = $"lobby/f{index}.bin";
                Directory.CreateDirectory(Path.Combine(save, "lobby"));
                File.WriteAllBytes(Path.Combine(save, path), bytes);
                manifest.AddFileInfo(new VersionFileInfo(path, FileTool.GetMD5Hash(bytes), (ulong)bytes.Length, "1.0.0"));
            }

            var clock = Stopwatch.StartNew();
            var matched = manifest.infoList.Count(row => ContentCheck.FileMatches(Path.Combine(save, row.path), row));
            var hashAll = clock.Elapsed.TotalMilliseconds;

            clock.Restart();
            var first = LocalContent.AsOnDisk(manifest, save).infoList.Count;
            var unstamped = clock.Elapsed.TotalMilliseconds;

            clock.Restart();
            var second = LocalContent.AsOnDisk(manifest, save).infoList.Count;
            var stamped = clock.Elapsed.TotalMilliseconds;

            if (matched != count || first != count || second != count)
            {
                Console.Error.WriteLine($"local-check: {matched}/{first}/{second} of {count} files passed");
                return 1;
            }

            Console.WriteLine($"local check of {count} files, {totalMb} MB (the files are in the page cache; a cold disk adds its read time to every hashing figure)");
            Console.WriteLine($"  baseline, hash every file:         {hashAll,9:F1} ms");
            Console.WriteLine($"  check without stamps (hash+stamp): {unstamped,9:F1} ms  {unstamped / hashAll,6:F2}x baseline");
            Console.WriteLine($"  check with stamps:                 {stamped,9:F1} ms  {stamped / hashAll,6:F3}x baseline");
            Console.WriteLine("goal: a boot with stamps at most 0.05x hashing every file");
            return 0;
        }
        finally
        {
            Directory.Delete(save, recursive: true);
        }
    }
}
