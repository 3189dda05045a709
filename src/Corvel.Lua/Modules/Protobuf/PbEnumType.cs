/*
 * Keeps an enum's values as a list and as two lookup tables, so names and numbers convert either
 * way without scanning.
 */
namespace Corvel.Lua.Modules.Protobuf;

/// <summary>An enum type: names to numbers and back (the first name wins for aliases).</summary>
internal sealed class PbEnumType(string fullName, IReadOnlyList<(string Name, int Number)> values) : PbType(fullName)
{
    private readonly Dictionary<string, int> numbers = values.GroupBy(v => v.Name).ToDictionary(g => g.Key, g => g.First().Number);
    private readonly Dictionary<int, string> names = values.GroupBy(v => v.Number).ToDictionary(g => g.Key, g => g.First().Name);

    public IReadOnlyList<(string Name, int Number)> Values { get; } = values;

    public override string Kind => "enum";

    public bool TryGetNumber(string name, out int number) => numbers.TryGetValue(name, out number);

    /// <summary>
    /// A number outside the int range gives null before the cast, which could otherwise wrap it
    /// onto a declared value: 4294967296 would become 0.
    /// </summary>
    public string? NameOf(long number) => number is >= int.MinValue and <= int.MaxValue && names.TryGetValue((int)number, out var name) ? name : null;
}
