namespace Corvel.Engine.SceneManagement;

/// <summary>A loaded scene: its name, source path and root objects.</summary>
internal sealed class SceneData(string name, string path, int handle)
{
    public string Name { get; } = name;

    public string Path { get; } = path;

    public int Handle { get; } = handle;

    public bool IsLoaded { get; set; }

    public List<GameObject> Roots { get; } = new();
}
