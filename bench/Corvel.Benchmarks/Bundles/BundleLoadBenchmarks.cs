using BenchmarkDotNet.Attributes;
using Corvel.Engine;
using Corvel.Engine.Hosting;

namespace Corvel.Benchmarks.Bundles;

/// <summary>
/// Loading every asset of a 50 MB bundle of 500 assets (250 raw 160×160 textures and 250 text assets of
/// 100 KB) from its file, against reading the same bytes from disk: each asset's bytes into a buffer of its
/// own, held like loaded assets hold theirs (the baseline), and the whole file into one buffer (which the
/// runtime hands back warm on every run). All read a warm file cache. Goal: at most 1.5× the baseline.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBenchmarks
{
    private const int Assets = 500;
    private const int Side = 160;
    private HeadlessHost? _host;
    private string? _root;
    private string? _bundle;
    private string[] _names = [];
    private int[] _sizes = [];

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "corvel-bench-" + Guid.NewGuid().ToString("N"));
        Debug.ConsoleEnabled = false;
        _host = new HeadlessHost(new HostOptions { Paths = new EnginePaths(_root + "/save", _root + "/pkg", _root + "/data") });
        var writer = new BundleWriter("bench");
        var random = new System.Random(42);
        for (var i = 0; i < Assets; i++)
        {
            var bytes = new byte[Side * Side * 4];
            random.NextBytes(bytes);
            if (i % 2 == 0)
            {
                writer.AddTexture($"textures/t{i}.png", Side, Side, bytes);
            }
            else
            {
                writer.AddText($"texts/t{i}.bytes", bytes);
            }
        }

        _bundle = Path.Combine(_root, "bench.bundle");
        Directory.CreateDirectory(_root);
        writer.WriteFile(_bundle);
        _names = [.. writer.Entries.Select(e => e.Name)];

        // Payloads lie at the end of the file in index order: texture payloads carry a 12-byte header.
        _sizes = [.. writer.Entries.Select(e => e.Kind == BundleAssetKind.Texture2D ? 12 + Side * Side * 4 : Side * Side * 4)];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Directory.Delete(_root!, true);
    }

    [Benchmark(Baseline = true, Description = "read each asset's bytes into its own buffer")]
    public int ReadEachAsset()
    {
        // The buffers are held until all are read, as loaded assets hold theirs until the bundle is unloaded.
        using var file = File.OpenHandle(_bundle!);
        var at = RandomAccess.GetLength(file) - _sizes.Sum();
        var buffers = new byte[_sizes.Length][];
        var read = 0;
        for (var i = 0; i < _sizes.Length; i++)
        {
            buffers[i] = GC.AllocateUninitializedArray<byte>(_sizes[i]);
            read += RandomAccess.Read(file, buffers[i], at);
            at += _sizes[i];
        }

        return read;
    }

    [Benchmark(Description = "read the whole file into one buffer")]
    public int ReadWholeFile() => File.ReadAllBytes(_bundle!).Length;

    [Benchmark(Description = "load the bundle and every asset")]
    public int LoadEveryAsset()
    {
        var bundle = AssetBundle.LoadFromFile(_bundle!)!;
        var loaded = 0;
        foreach (var name in _names)
        {
            loaded += bundle.LoadAsset(name) is null ? 0 : 1;
        }

        bundle.Unload(true);
        return loaded == Assets ? loaded : throw new InvalidOperationException($"only {loaded} of {Assets} assets loaded");
    }
}
