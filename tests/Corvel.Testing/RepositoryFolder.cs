namespace Corvel.Testing;

/// <summary>Files of the repository the tests run from (found above the test's own folder by its Corvel.sln).</summary>
public static class RepositoryFolder
{
    public static string Root { get; } = Find();

    /// <summary>A path below the repository's root.</summary>
    public static string Below(params string[] parts) => Path.Combine([Root, .. parts]);

    private static string Find()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Corvel.sln")))
            {
                return folder.FullName;
            }
        }

        throw new DirectoryNotFoundException("the repository (Corvel.sln) is not above " + AppContext.BaseDirectory);
    }
}
