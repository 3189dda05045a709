namespace Corvel;

/// <summary>The kinds of attribution events.</summary>
public static class AttributionKinds
{
    /// <summary>The first start of the service on this install.</summary>
    public const string Install = "install";

    /// <summary>Every later start.</summary>
    public const string Session = "session";

    public const string Event = "event";

    public const string Deposit = "deposit";
}
