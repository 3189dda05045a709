namespace Corvel;

/// <summary>One entry of the resources facade's asset cache: an asset borrowed from its bundle and the names that obtained it.</summary>
// Spelled as the scripts see it in the facade's cache list.
public sealed class ResCatch
{
    public string bundleName;
    public string assetName;
    public Engine.Object? res;

    /// <summary>Requester names that obtained the asset through the cache, each once.</summary>
    public List<string> holders = [];

    /// <summary>An entry made by a finished load, held by the requester of that load (whatever its name).</summary>
    public ResCatch(string bundleName, string assetName, Engine.Object? res, string holder)
    {
        this.bundleName = bundleName;
        this.assetName = assetName;
        this.res = res;
        holders.Add(holder);
    }

    /// <summary>Adds the name unless it is null, empty or present.</summary>
    public void AddHolder(string? holder)
    {
        if (!string.IsNullOrEmpty(holder) && !holders.Contains(holder))
        {
            holders.Add(holder);
        }
    }

    /// <summary>Removes the name when present; null and empty names are ignored.</summary>
    public void RemoveHolder(string? holder)
    {
        if (!string.IsNullOrEmpty(holder))
        {
            holders.Remove(holder);
        }
    }
}
