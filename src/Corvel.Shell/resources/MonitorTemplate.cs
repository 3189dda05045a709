namespace Corvel;

/// <summary>The monitor's row of one registered bundle.</summary>
public sealed class MonitorTemplate
{
    public string abName = "";

    /// <summary>The bundle's live requester list.</summary>
    public List<string> holderNames = [];
}
