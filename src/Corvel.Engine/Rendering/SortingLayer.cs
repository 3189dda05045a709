namespace Corvel.Engine;

/// <summary>
/// A named band of the draw order. Everything that draws sorts first by its sorting layer (the
/// layer's <see cref="value"/>: its place in <see cref="layers"/>), then by its sorting order, then
/// by hierarchy. "Default" always exists; a name that is not defined sorts as "Default".
/// </summary>
public readonly struct SortingLayer
{
    public const string DefaultName = "Default";

    private static readonly List<(int Id, string Name)> Defined = [(0, DefaultName)];
    private static int _nextId = 1;

    private SortingLayer(int id, string name, int value)
    {
        this.id = id;
        this.name = name;
        this.value = value;
    }

    public int id { get; }

    public string name { get; }

    /// <summary>The layer's place in the draw order: lower values draw first.</summary>
    public int value { get; }

    /// <summary>The defined layers, first drawn first.</summary>
    public static SortingLayer[] layers
    {
        get
        {
            var result = new SortingLayer[Defined.Count];
            for (var i = 0; i < Defined.Count; i++)
            {
                result[i] = new SortingLayer(Defined[i].Id, Defined[i].Name, i);
            }

            return result;
        }
    }

    /// <summary>
    /// Sets the layers, first drawn first. "Default" is kept where the list puts it, or first when
    /// the list leaves it out; a name already known keeps its id.
    /// </summary>
    public static void SetLayers(IEnumerable<string> namesInDrawOrder)
    {
        ArgumentNullException.ThrowIfNull(namesInDrawOrder);
        var names = namesInDrawOrder.ToList();
        if (names.Any(string.IsNullOrEmpty) || names.Distinct(StringComparer.Ordinal).Count() != names.Count)
        {
            throw new ArgumentException("Sorting layer names must be non-empty and distinct.", nameof(namesInDrawOrder));
        }

        if (!names.Contains(DefaultName))
        {
            names.Insert(0, DefaultName);
        }

        var ids = Defined.ToDictionary(l => l.Name, l => l.Id, StringComparer.Ordinal);
        Defined.Clear();
        foreach (var n in names)
        {
            Defined.Add((ids.TryGetValue(n, out var known) ? known : _nextId++, n));
        }
    }

    /// <summary>The sorting value of a layer by name ("Default"'s for an unknown name).</summary>
    public static int GetLayerValueFromName(string? name)
    {
        for (var i = 0; i < Defined.Count; i++)
        {
            if (string.Equals(Defined[i].Name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return DefaultValue;
    }

    public static int GetLayerValueFromID(int id) => GetLayerValueFromName(IDToName(id));

    /// <summary>The id of a layer by name; 0 ("Default") for an unknown name.</summary>
    public static int NameToID(string? name)
    {
        foreach (var (lid, n) in Defined)
        {
            if (string.Equals(n, name, StringComparison.Ordinal))
            {
                return lid;
            }
        }

        return 0;
    }

    /// <summary>The name of a layer by id; "Default" for an unknown id.</summary>
    public static string IDToName(int id)
    {
        foreach (var (lid, n) in Defined)
        {
            if (lid == id)
            {
                return n;
            }
        }

        return DefaultName;
    }

    public static bool IsValid(int id) => Defined.Exists(l => l.Id == id);

    private static int DefaultValue => Defined.FindIndex(static l => l.Id == 0);
}
