namespace Corvel;

/// <summary>The app-update prompt the scripts fill and hand to the launcher.</summary>
[Serializable]
public sealed class AppVersionConfig
{
    /// <summary>Version of the new package.</summary>
    public string version = "";

    /// <summary>True hides the cancel button.</summary>
    public bool forceUpdate;

    /// <summary>Where the new package is fetched.</summary>
    public string url = "";

    /// <summary>Prompt text; empty selects the standard text.</summary>
    public string content = "";
}
