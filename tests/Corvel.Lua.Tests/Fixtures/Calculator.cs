/*
 * Provides the .NET types that test scripts construct, call and index, covering overloads,
 * optional and params arguments, ref and out, delegates, events, operators, indexers and extension
 * methods. Many methods return their argument unchanged or a tagged string, so a result shows
 * which overload or conversion was used. Calculator's static members and the singleton instance
 * belong to the process, not to a Lua environment, so their values carry over from one test to
 * another.
 */
using Corvel.Lua;

namespace Corvel.Fixtures;

/// <summary>
/// No member is zero, so default(Suit) has no name, and Big does not fit in a byte.
/// </summary>
public enum Suit
{
    Hearts = 1,
    Spades = 2,
    Big = 1000,
}

public struct Point(int x, int y)
{
    public int X = x;
    public int Y = y;

    public readonly int Sum() => X + Y;

    /// <summary>
    /// Changes the value it is called on, so a call on a copy leaves the source as it was.
    /// </summary>
    public void Grow() => X++;

    public static Point operator +(Point a, Point b) => new(a.X + b.X, a.Y + b.Y);

    /// <summary>
    /// Points are ordered by their sum: (1, 4) is less than (3, 3) because 5 &lt; 6. With equal
    /// sums neither operator is true.
    /// </summary>
    public static bool operator <(Point a, Point b) => a.Sum() < b.Sum();

    public static bool operator >(Point a, Point b) => a.Sum() > b.Sum();

    public override readonly string ToString() => "(" + X + ", " + Y + ")";
}

public interface IGreeter
{
    string Greet(string name);
}

/// <summary>A class exposed to scripts in the tests.</summary>
public class Calculator
{
    public const string Kind = "calc";
    public static int Created;
    private readonly int[] cells = new int[4];

    /// <summary>
    /// The other constructors chain down to this one, so each construction counts once.
    /// </summary>
    public Calculator() => Created++;

    public Calculator(int start) : this() => Total = start;

    /// <summary>
    /// With only a label given, Total becomes 7.
    /// </summary>
    public Calculator(string label, int start = 7) : this(start) => Label = label;

    public int Total;
    public readonly int Fixed = 42;

    public string? Label { get; set; }

    public Suit Suit { get; set; } = Suit.Spades;

    public static double Ratio { get; set; } = 0.5;

    public object? Stored { get; set; }

    public LuaTable? Table { get; set; }

    public Action<int, int>? OnPair { get; set; }

    public event Action<int>? Changed;

    /// <summary>
    /// Valid indexes are 0 to 3; others throw IndexOutOfRangeException.
    /// </summary>
    public int this[int index]
    {
        get => cells[index];
        set => cells[index] = value;
    }

    public static int Add(int a, int b) => a + b;

    /// <summary>
    /// The prefix names the overload that ran: an int 5 gives "int 5", a double 2.5 gives "double
    /// 2.5".
    /// </summary>
    public static string Describe(int value) => "int " + value;

    public static string Describe(double value) => "double " + value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Describe(string value) => "string " + value;

    public static string Describe(int a, int b) => "two ints " + (a + b);

    public static string Describe(Calculator calculator) => "calculator " + calculator.Total;

    public static string Describe(LuaTable table) => "table " + table.Length;

    public static string Describe(LuaFunction function) => "function " + function.Call(5)[0];

    public static int Sum(params int[] values) => values.Sum();

    /// <summary>
    /// A null part is written as "nil", so the separator "-" with 1 and null gives "1-nil".
    /// </summary>
    public static string Join(string separator, params object?[] parts) => string.Join(separator, parts.Select(p => p?.ToString() ?? "nil"));

    public static string Greet(string name, string greeting = "hello", Suit suit = Suit.Hearts) => greeting + " " + name + " " + suit;

    /// <summary>
    /// half is set even when the result is false: 7 gives 3 and false.
    /// </summary>
    public static bool TryHalve(int value, out int half)
    {
        half = value / 2;
        return value % 2 == 0;
    }

    public static void Swap(ref int a, ref int b) => (a, b) = (b, a);

    public static void Fail(string message) => throw new InvalidOperationException(message);

    public static int Int(int value) => value;
    public static short Short(short value) => value;
    public static ushort UShort(ushort value) => value;
    public static byte Byte(byte value) => value;
    public static long Long(long value) => value;
    public static ulong ULong(ulong value) => value;
    public static float Float(float value) => value;
    public static double Double(double value) => value;
    public static bool Bool(bool value) => value;
    public static Suit SuitOf(Suit value) => value;

    public static byte[]? Echo(byte[]? data) => data;

    public static int Length(byte[] data) => data.Length;

    /// <summary>
    /// Contains zeros and 255, so treating it as a C string or as UTF-8 text would cut or alter it.
    /// </summary>
    public static byte[] Bytes() => [0, 1, 0, 255, 0];

    public static byte[] Filled(int length) => Enumerable.Repeat((byte)'q', length).ToArray();

    public static string[] Words() => ["alpha", "beta"];

    public static List<int> Numbers(List<int> values) => values;

    public static int Count(string[] values) => values.Length;

    public static Point MakePoint(int x, int y) => new(x, y);

    public static int SumOf(Point point) => point.Sum();

    /// <summary>
    /// Shares its name with the static two-argument Add. Total is updated before Changed is raised,
    /// so subscribers get the new total.
    /// </summary>
    public void Add(int value)
    {
        Total += value;
        Changed?.Invoke(Total);
    }

    public int Apply(Func<int, int> map) => map(Total);

    public void FirePair(int a, int b) => OnPair?.Invoke(a, b);

    public Type KindOfMe() => GetType();

    public System.Reflection.MethodInfo? Method() => null;

    /// <summary>An object of a type scripts cannot name.</summary>
    public Calculator MakeHidden() => new HiddenCalculator();

    /// <summary>
    /// The declared type is object and the runtime type is internal; Greet is reachable through the
    /// public IGreeter.
    /// </summary>
    public object MakeGreeter() => new HiddenGreeter();

    /// <summary>
    /// Opaque is public but not among the types the fixture exposes.
    /// </summary>
    public object MakeOpaque() => new Opaque();

    public override string ToString() => "Calculator(" + Total + ")";
}

/// <summary>Singleton base in the style of the shell's managers: the static Instance lives on the generic base.</summary>
public abstract class SingletonBase<T> where T : SingletonBase<T>, new()
{
    /// <summary>
    /// Each closed generic type has its own static field, so each T gets a separate instance.
    /// </summary>
    private static T? instance;

    public static T Instance => instance ??= new T();

    public string Describe() => "singleton " + typeof(T).Name;
}

public sealed class Manager : SingletonBase<Manager>
{
    public int Value { get; set; } = 11;
}

/// <summary>Drives routines the way the engine's routine runner does.</summary>
public static class RoutineDriver
{
    /// <summary>
    /// Runs the routine to its end without waiting: yields of 1, null and "x" give "1,nil,x". A
    /// yielded enumerator is only turned to text, not run.
    /// </summary>
    public static string Drive(System.Collections.IEnumerator routine)
    {
        var yielded = new List<string>();
        while (routine.MoveNext())
            yielded.Add(routine.Current?.ToString() ?? "nil");
        return string.Join(",", yielded);
    }
}

public static class CalculatorExtensions
{
    /// <summary>
    /// The comparison is strict: a Total of 100 is not big under the default limit.
    /// </summary>
    public static bool IsBig(this Calculator calculator, int limit = 100) => calculator.Total > limit;

    /// <summary>
    /// Callable on a null receiver, since an extension method is a static call. A calculator with a
    /// negative Total also counts as null.
    /// </summary>
    public static bool IsNull(this object? value) => value is null || value is Calculator { Total: < 0 };
}

/// <summary>A keyed store: string keys that are not members go to the indexer.</summary>
public class NamedValues
{
    private readonly Dictionary<string, int> named = [];

    public int Count => named.Count;

    public int this[string key]
    {
        // A missing key reads as -1 instead of throwing.
        get => named.TryGetValue(key, out int value) ? value : -1;
        set => named[key] = value;
    }
}

public class Opaque
{
    public int Secret => 1;
}

internal sealed class HiddenCalculator : Calculator
{
    public int Extra => 5;
}

internal sealed class HiddenGreeter : IGreeter
{
    public string Greet(string name) => "hi " + name;

    public int Hidden() => 9;
}
