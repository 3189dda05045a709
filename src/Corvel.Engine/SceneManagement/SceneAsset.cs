namespace Corvel.Engine.SceneManagement;

/// <summary>A scene that can be loaded: a name, a path and a way to create its objects.</summary>
public abstract class SceneAsset : Object
{
    public abstract string ScenePath { get; }

    /// <summary>Creates the scene's root objects; they land in the scene being loaded.</summary>
    public abstract void Populate();
}
