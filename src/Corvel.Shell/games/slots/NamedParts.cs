namespace Corvel;

/// <summary>Fills a name map from authored rows, refusing a name that is already there (the rows before it stay).</summary>
internal static class NamedParts
{
    public static void Register<TRow, TValue>(Dictionary<string, TValue> into, IEnumerable<TRow>? rows, Func<TRow, string?> name, Func<TRow, TValue> value, string owner)
    {
        foreach (var row in rows ?? [])
        {
            var key = name(row) ?? "";
            if (!into.TryAdd(key, value(row)))
            {
                throw new InvalidOperationException($"{owner}: the name \"{key}\" is configured twice");
            }
        }
    }
}
