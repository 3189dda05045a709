namespace Corvel;

/// <summary>One entry of the content server's version list: the latest content version of a channel.</summary>
[Serializable]
public sealed class ChannelVersion
{
    public int channel;

    public string? version;
}
