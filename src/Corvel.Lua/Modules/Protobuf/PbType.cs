namespace Corvel.Lua.Modules.Protobuf;

/// <summary>A named message or enum type; names are full names with a leading '.'.</summary>
internal abstract class PbType(string fullName)
{
    public string FullName { get; } = fullName;

    /// <summary>The full name as the Lua key of the module's per-type caches.</summary>
    public byte[] FullNameBytes { get; } = System.Text.Encoding.UTF8.GetBytes(fullName);

    /// <summary>The last component of the full name.</summary>
    public string BaseName => FullName[(FullName.LastIndexOf('.') + 1)..];

    /// <summary>"message", "map" or "enum".</summary>
    public abstract string Kind { get; }
}
