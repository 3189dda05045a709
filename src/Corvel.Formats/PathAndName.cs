namespace Corvel;

/// <summary>One entry of "FileInfos.txt": a packaged file to copy into the save folder on a first start.</summary>
[Serializable]
public sealed class PathAndName
{
    /// <summary>Folder of the file, relative to the package and the save folder; empty at the top level.</summary>
    public string path = "";

    /// <summary>The file's path relative to the package folder, which is also its path in the save folder.</summary>
    public string pathName = "";
}
