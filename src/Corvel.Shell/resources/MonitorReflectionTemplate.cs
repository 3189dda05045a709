namespace Corvel;

/// <summary>The monitor's row of one requester name: the bundles it holds.</summary>
public sealed class MonitorReflectionTemplate
{
    public string holderName = "";
    public List<string> abNames = [];
}
