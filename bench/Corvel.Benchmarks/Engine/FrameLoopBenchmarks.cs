using System.Collections;
using BenchmarkDotNet.Attributes;
using Corvel.Engine;
using Corvel.Engine.Hosting;

namespace Corvel.Benchmarks.Engine;

/// <summary>
/// One frame with 10,000 live behaviours that each have a per-frame callback, and with 10,000
/// running routines, against the same work done as plain virtual calls over a list (for routines:
/// each enumerator advanced and its yielded value read, the least a resumer does). Results are per
/// frame; divide by 10,000 for the cost per component.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private const int Count = 10_000;
    private readonly List<PlainWork> _plain = new();
    private readonly List<IEnumerator> _plainRoutines = new();
    private HeadlessHost? _host;
    private object? _yielded;
    private string? _root;

    [Params("behaviours", "routines")]
    public string Kind { get; set; } = "behaviours";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "corvel-bench-" + Guid.NewGuid().ToString("N"));
        Debug.ConsoleEnabled = false;
        _host = new HeadlessHost(new HostOptions { Paths = new EnginePaths(_root + "/save", _root + "/pkg", _root + "/data") });
        var owner = new GameObject("routines").AddComponent<Counter>();
        for (var i = 0; i < Count; i++)
        {
            if (Kind == "behaviours")
            {
                new GameObject("c" + i).AddComponent<Counter>();
                _plain.Add(new PlainCounter());
            }
            else
            {
                owner.StartCoroutine(Forever(owner));
                _plainRoutines.Add(Forever(owner));
            }
        }

        // Start callbacks run on the first frame; measure steady frames only.
        _host.Frame(0.016);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Directory.Delete(_root!, true);
    }

    [Benchmark(Baseline = true, Description = "plain virtual calls in a list / MoveNext and Current")]
    public void Plain()
    {
        if (Kind == "behaviours")
        {
            foreach (var p in _plain)
            {
                p.Tick();
            }
        }
        else
        {
            foreach (var r in _plainRoutines)
            {
                if (r.MoveNext())
                {
                    _yielded = r.Current;
                }
            }
        }
    }

    [Benchmark(Description = "engine frame")]
    public void EngineFrame() => _host!.Frame(0.016);

    private static IEnumerator Forever(Counter c)
    {
        while (true)
        {
            c.Ticks++;
            yield return null;
        }
    }

    private abstract class PlainWork
    {
        public abstract void Tick();
    }

    private sealed class PlainCounter : PlainWork
    {
        public int Ticks;

        public override void Tick() => Ticks++;
    }

    private sealed class Counter : MonoBehaviour
    {
        public int Ticks;

        protected override void Update() => Ticks++;
    }
}
