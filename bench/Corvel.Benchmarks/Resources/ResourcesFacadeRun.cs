/*
 * Times the resource layer against bare bundle calls on bundles it generates itself in a temporary
 * save folder. Run starts a headless host over that folder, has Prepare write the bundles and
 * point the managers at them, and only then calls Measure, which initializes the bundle manager
 * from that state. Measure first times reads while the main bundle stays loaded for the "bench"
 * requester, then releases that requester and times cold loads. Time yields one average per round,
 * Record collects these by label, and Print compares the medians of two labels.
 */
using System.Diagnostics;
using Corvel.Engine;
using Corvel.Engine.Hosting;
using Debug = Corvel.Engine.Debug;

namespace Corvel.Benchmarks.Resources;

/// <summary>
/// The resources facade and the bundle manager against the engine's bare bundle calls, in the same
/// process and rounds: a cached <c>GetSpriteSync</c> hit (the cache holds the bundle's 50 sprites, the
/// requests cycle over all of them) against <c>AssetBundle.LoadAsset</c> of the same names; a direct read
/// from a registered bundle against the same; a cold load of a 100-asset bundle with 5 dependencies
/// (and its release) against loading and unloading the 6 files directly.
/// </summary>
public sealed class ResourcesFacadeRun : IMeasuredRun
{
    private const string Main = "bench/main";
    private const int Sprites = 50;
    private const int Dependencies = 5;
    private const int Rounds = 7;
    private const int ReadsPerRound = 200_000;
    private const int LoadsPerRound = 200;

    /// <summary>
    /// Prepare writes the sprites under these names and the timed reads index the same array, so a
    /// request cannot name a sprite missing from the bundle.
    /// </summary>
    private static readonly string[] Names = Enumerable.Range(0, Sprites).Select(i => "sprite" + i).ToArray();
    private static readonly Action<Sprite?, string> Ignore = (_, _) => { };

    public string Name => "resources";

    public int Run(string[] args)
    {
        Debug.ConsoleEnabled = false;
        // The GUID gives each run its own folder, so the recursive delete at the end removes only
        // what this run wrote.
        var root = Path.Combine(Path.GetTempPath(), "corvel-bench-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(new HostOptions
        {
            Paths = new EnginePaths(Path.Combine(root, "save"), Path.Combine(root, "package"), Path.Combine(root, "data")),
        });
        try
        {
            Prepare(Application.persistentDataPath);
            return Measure();
        }
        finally
        {
            // Runs on failure too, and before the host is disposed, since the using declaration
            // outlives the try block.
            AssetBundleMgr.Reset();
            Directory.Delete(root, true);
        }
    }

    private static int Measure()
    {
        var facade = ResourcesManager.Instance;
        AssetBundleMgr.Initialize();

        // Warm the cache through the facade, as the scripts would.
        foreach (var name in Names)
        {
            facade.GetSpriteSync(Main, name, Ignore, "bench");
        }

        // Single throws unless exactly one loaded bundle has this name, so a failed warm-up stops
        // the run here.
        var bare = AssetBundle.GetAllLoadedAssetBundles().Single(b => b.name == Main);
        var results = new Dictionary<string, List<double>>();
        // The variants alternate within a round, so a slow spell of the machine tends to touch all
        // of them instead of one.
        for (var round = 0; round < Rounds; round++)
        {
            // The modulo cycles through the names: 200,000 reads over 50 sprites is 4,000 reads of
            // each per round.
            Record(results, "bare LoadAsset", Time(ReadsPerRound, i => bare.LoadAsset<Sprite>(Names[i % Sprites])));
            Record(results, "cached GetSpriteSync", Time(ReadsPerRound, i => facade.GetSpriteSync(Main, Names[i % Sprites], Ignore, "bench")));
            Record(results, "registered GetSprite", Time(ReadsPerRound, i => facade.GetSprite(Main, Names[i % Sprites], "bench")));
        }

        // Cold loads: nothing of the six bundles may stay loaded between iterations.
        facade.ReleaseRequester("bench");
        // Paths are resolved once, outside the timed loop, so the bare side pays only for loading
        // and unloading.
        var files = new[] { Main }.Concat(DependencyNames()).Select(AssetBundleMgr.BundlePath).ToArray();
        for (var round = 0; round < Rounds; round++)
        {
            Record(results, "bare cold load", Time(LoadsPerRound, _ =>
            {
                foreach (var file in files)
                {
                    // Each bundle is unloaded before the next is opened; a null result would throw
                    // here and end the run.
                    AssetBundle.LoadFromFile(file)!.Unload(true);
                }
            }));
            Record(results, "manager cold load", Time(LoadsPerRound, _ =>
            {
                AssetBundleMgr.LoadAssetBundle(Main, "cold");
                AssetBundleMgr.ReleaseRequester("cold");
            }));
        }

        Console.WriteLine($"{Rounds} rounds; medians in nanoseconds per operation");
        Print(results, "cached GetSpriteSync", "bare LoadAsset", "goal <= 1.5");
        Print(results, "registered GetSprite", "bare LoadAsset", "");
        // Each name adds a texture and a sprite, hence 2 * 50 = 100 assets.
        Print(results, "manager cold load", "bare cold load", $"1 bundle of {2 * Sprites} assets + {Dependencies} dependencies, loaded and released");
        return 0;
    }

    private static IEnumerable<string> DependencyNames() => Enumerable.Range(0, Dependencies).Select(i => "bench/dep" + i);

    /// <summary>Writes the bundles, the bundle manifest and the local manifest rows into the save folder.</summary>
    private static void Prepare(string save)
    {
        // 1,024 bytes, four per pixel; the cast wraps, so 0 to 255 repeats four times.
        var pixels = Enumerable.Range(0, 16 * 16 * 4).Select(i => (byte)i).ToArray();
        var local = new VersionInfo { version = "1" };
        // Hash and length come from the bytes read back from disk, so the row matches the file.
        // Bundle names contain a slash, so the subfolder must exist before writing.
        void Write(BundleWriter writer)
        {
            var path = Path.Combine(save, writer.BundleName);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            writer.WriteFile(path);
            var bytes = File.ReadAllBytes(path);
            local.UpdateVersionFileInfo(new VersionFileInfo(writer.BundleName, FileTool.GetMD5Hash(bytes), (ulong)bytes.Length, "1"));
        }

        var main = new BundleWriter(Main);
        foreach (var name in Names)
        {
            main.AddTexture(name, 16, 16, pixels);
            main.AddSprite(name, name, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f));
        }

        Write(main);
        foreach (var dependency in DependencyNames())
        {
            var writer = new BundleWriter(dependency);
            for (var i = 0; i < 20; i++)
            {
                writer.AddText("text" + i, new string('x', 512));
            }

            Write(writer);
        }

        // Written directly instead of through Write, so the manifest bundle gets no row in the
        // local version info.
        var manifest = new BundleWriter(AssetBundleMgr.ManifestBundleName);
        manifest.AddManifest(AssetBundleMgr.ManifestAssetName, new AssetBundleManifest(
            DependencyNames().Select(d => new KeyValuePair<string, string[]>(d, []))
                .Append(new KeyValuePair<string, string[]>(Main, DependencyNames().ToArray()))));
        manifest.WriteFile(Path.Combine(save, AssetBundleMgr.ManifestBundleName));
        UpdateManager.Instance.openLog = false;
        UpdateManager.Instance.localVersionInfo = local;
        AssetBundleMgr.LoadABPath = save;
    }

    /// <summary>
    /// The average includes the loop and delegate call, a cost both sides of a ratio share.
    /// </summary>
    private static double Time(int count, Action<int> operation)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            operation(i);
        }

        return clock.Elapsed.TotalNanoseconds / count;
    }

    /// <summary>
    /// Values are appended in round order, which Median relies on to drop the first round.
    /// </summary>
    private static void Record(Dictionary<string, List<double>> results, string name, double nanoseconds)
    {
        if (!results.TryGetValue(name, out var list))
        {
            results[name] = list = [];
        }

        list.Add(nanoseconds);
    }

    private static double Median(List<double> values)
    {
        // The first round warms the JIT and the caches; it is left out.
        var sorted = values.Skip(1).Order().ToList();
        // Seven rounds leave six values, so index 3 picks the upper of the two middle ones. Fewer
        // than two recorded values would put the index out of range.
        return sorted[sorted.Count / 2];
    }

    /// <summary>
    /// Both labels must match recorded ones exactly, or the lookup throws. The ratio is measured
    /// over baseline: 300 ns against 200 ns prints 1.50.
    /// </summary>
    private static void Print(Dictionary<string, List<double>> results, string measured, string baseline, string note)
    {
        var facade = Median(results[measured]);
        var bare = Median(results[baseline]);
        Console.WriteLine($"{measured,-22} {facade,12:N1}   {baseline,-16} {bare,12:N1}   ratio {facade / bare:F2}   {note}");
    }
}
