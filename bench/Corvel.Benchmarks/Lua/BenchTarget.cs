namespace Corvel.Benchmarks.LuaBinding;

/// <summary>The exposed shell-side method the call benchmarks go through.</summary>
public static class BenchTarget
{
    public static int Add(int a, int b) => a + b;
}
