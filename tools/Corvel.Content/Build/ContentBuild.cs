namespace Corvel.Content.Build;

/// <summary>Names the build reserves for itself in the package and on the server.</summary>
public static class ContentBuild
{
    /// <summary>The bundle holding the bundle manifest.</summary>
    public const string ManifestBundle = "manifest";

    /// <summary>The folder of the script packages.</summary>
    public const string ScriptFolder = "luabytes";
}
