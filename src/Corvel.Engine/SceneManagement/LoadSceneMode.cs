namespace Corvel.Engine.SceneManagement;

public enum LoadSceneMode
{
    /// <summary>Every loaded scene is unloaded first; persistent objects stay.</summary>
    Single,

    /// <summary>The scene is added beside those already loaded.</summary>
    Additive,
}
