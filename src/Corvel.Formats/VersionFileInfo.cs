namespace Corvel;

/// <summary>One row of a version manifest: a content file and the version whose server folder holds it.</summary>
public sealed class VersionFileInfo
{
    /// <summary>Path relative to the content root with "/" separators; the row's key.</summary>
    public string path = "";

    /// <summary>MD5 of the file as text; compared as an exact string.</summary>
    public string md5 = "";

    /// <summary>Size in bytes.</summary>
    public ulong size;

    /// <summary>Content version whose server folder holds this file.</summary>
    public string version = "";

    public VersionFileInfo()
    {
    }

    public VersionFileInfo(string path, string md5, ulong size, string version)
    {
        this.path = path;
        this.md5 = md5;
        this.size = size;
        this.version = version;
    }

    /// <summary>Takes a new MD5 and size; keeps <see cref="path"/> and <see cref="version"/>.</summary>
    public void Reset(string md5, ulong size)
    {
        this.md5 = md5;
        this.size = size;
    }

    public override string ToString() => $"{path} {md5} {size} {version}";
}
