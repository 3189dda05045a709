namespace Corvel.Content.Build;

/// <summary>What a build published: the manifest of the version and where the two folders are.</summary>
public sealed record ContentBuildResult(VersionInfo Manifest, string ServerFolder, string PackageFolder, bool PackageChanged);
