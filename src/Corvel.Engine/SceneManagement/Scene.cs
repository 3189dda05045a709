/*
 * Wraps one SceneData reference and reads through it on each call, so copies of a handle compare
 * equal and all see the scene change. A handle kept after unloading stays valid but reports
 * isLoaded false.
 */
namespace Corvel.Engine.SceneManagement;

/// <summary>A handle to a scene; default for "no scene".</summary>
public readonly struct Scene : IEquatable<Scene>
{
    private readonly SceneData? _data;

    internal Scene(SceneData? data) => _data = data;

    public string name => _data?.Name ?? "";

    public string path => _data?.Path ?? "";

    public int handle => _data?.Handle ?? 0;

    public bool isLoaded => _data?.IsLoaded ?? false;

    public bool IsValid() => _data is not null;

    public int rootCount => _data?.Roots.Count ?? 0;

    /// <summary>
    /// Skips destroyed roots that are still listed, so the array can be shorter than rootCount.
    /// </summary>
    public GameObject[] GetRootGameObjects() => _data?.Roots.Where(Object.IsAlive).ToArray() ?? [];

    internal SceneData? Data => _data;

    public bool Equals(Scene other) => ReferenceEquals(_data, other._data);

    public override bool Equals(object? obj) => obj is Scene s && Equals(s);

    public override int GetHashCode() => _data?.Handle ?? 0;

    public static bool operator ==(Scene a, Scene b) => a.Equals(b);

    public static bool operator !=(Scene a, Scene b) => !a.Equals(b);
}
