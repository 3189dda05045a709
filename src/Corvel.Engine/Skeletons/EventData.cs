namespace Corvel.Engine.Skeletons;

/// <summary>An event a skeleton's animations can fire, with its default values.</summary>
public sealed class EventData
{
    internal EventData(string name) => this.name = name;

    public string name { get; }

    public int intValue { get; internal set; }

    public float floatValue { get; internal set; }

    public string stringValue { get; internal set; } = "";

    public override string ToString() => name;
}
