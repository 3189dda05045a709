namespace Corvel.Content.Build;

/// <summary>Choices of one build beyond its source, output and version.</summary>
/// <param name="ServerUrl">The content-server address written into config.bytes; null takes content.json's (or the default).</param>
/// <param name="Platform">The server's platform folder; null takes the running platform's name.</param>
/// <param name="AllowPartial">A game-only publish: the source may lack the boot bundles.</param>
/// <param name="AllowDowngrade">The version may be lower than the one the version list names (a roll-back).</param>
/// <param name="SignKey">The publisher's private key file; the version list and the manifest are then signed and the package carries the public key. Null publishes unsigned.</param>
public sealed record ContentBuildOptions(string? ServerUrl = null, string? Platform = null, bool AllowPartial = false, bool AllowDowngrade = false, string? SignKey = null,
    string? ConnectServer = null);
