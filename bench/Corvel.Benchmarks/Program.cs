using System.Reflection;
using BenchmarkDotNet.Running;
using Corvel.Benchmarks;

// "measured NAME" runs one of the measured runs (whole-system figures that BenchmarkDotNet cannot
// take, such as frames per second of a window); anything else goes to BenchmarkDotNet's switcher.
if (args.Length > 0 && args[0] == "measured")
{
    var runs = typeof(Program).Assembly.GetTypes()
        .Where(t => typeof(IMeasuredRun).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
        .Select(t => (IMeasuredRun)Activator.CreateInstance(t)!)
        .ToDictionary(r => r.Name, StringComparer.OrdinalIgnoreCase);
    if (args.Length < 2 || !runs.TryGetValue(args[1], out var run))
    {
        Console.WriteLine("measured runs: " + string.Join(", ", runs.Keys.Order()));
        return args.Length < 2 ? 0 : 2;
    }
    return run.Run(args.Skip(2).ToArray());
}

BenchmarkSwitcher.FromAssembly(Assembly.GetExecutingAssembly()).Run(args);
return 0;
