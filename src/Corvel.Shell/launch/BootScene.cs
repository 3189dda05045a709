using Corvel.Engine;
using Corvel.Engine.Templates;

namespace Corvel;

/// <summary>
/// The first scene: the launcher on the root object with the update manager on its child, the root
/// canvas with its scaler, the event system and the log viewer "Reporter". It ships inside the shell in
/// the engine's scene format, one file per launcher.
/// </summary>
public static class BootScene
{
    /// <summary>The scene of the standard launcher.</summary>
    public const string DefaultScene = "Boot";

    /// <summary>The scene of the package-mode launcher.</summary>
    public const string PackageScene = "BootPackage";

    /// <summary>Builds the standard boot scene in the live world; the boot starts with the next frame.</summary>
    public static GameLaunch Build() => Populate(DefaultScene).GetComponent<GameLaunch>()!;

    /// <summary>
    /// Builds the package-mode boot scene, with the loading screen out of the package folder already in it;
    /// null (logged) when the package folder has no usable loading screen.
    /// </summary>
    public static GameLaunchWebgl? BuildPackageMode()
    {
        var launcher = Populate(PackageScene).GetComponent<GameLaunchWebgl>()!;
        var path = Application.streamingAssetsPath + "/" + launcher.uiloadingPath;
        if (!AssetBundle.TryLoadFromFile(path, out var bundle, out var error))
        {
            Debug.LogError("BootPackage: the loading screen " + path + " cannot be loaded: " + error);
            return null;
        }

        var view = BootViews.TakeView(bundle, launcher.uiloadingPath, launcher.scaler!.transform);
        launcher.uiLoading = view != null ? view!.GetComponent<UIInitLoading>() : null;
        if (launcher.uiLoading == null)
        {
            Debug.LogError("BootPackage: the template " + launcher.uiloadingPath + " has no UIInitLoading");
            return null;
        }

        return launcher;
    }

    /// <summary>The JSON text of a boot scene.</summary>
    public static string Text(string sceneName)
    {
        using var stream = typeof(BootScene).Assembly.GetManifestResourceStream("Corvel.launch." + sceneName + SceneFolder.Extension)
            ?? throw new InvalidOperationException("the shell carries no scene " + sceneName);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static GameObject Populate(string sceneName)
    {
        TemplateReader.ReadScene(Text(sceneName), sceneName + SceneFolder.Extension, sceneName).Populate();
        return GameObject.Find("GameLaunch") ?? throw new InvalidOperationException("the scene " + sceneName + " has no GameLaunch object");
    }
}
