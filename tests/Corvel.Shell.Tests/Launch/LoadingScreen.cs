/*
 * Gives the loading-screen tests their view and its presentation data. Create finds the template
 * by climbing from the test output folder, reads it with a small sprite for each asset reference
 * and instantiates it, so an engine host has to be running first. SplashTests uses the same folder
 * search for its own template.
 */
using Corvel.Engine;
using Corvel.Engine.Templates;

namespace Corvel.Shell.Tests.Launch;

/// <summary>The sample content's loading-screen template, instantiated with plain stand-in sprites.</summary>
public static class LoadingScreen
{
    public static UIInitLoading Create()
    {
        var template = TemplateReader.ReadTemplate(File.ReadAllText(TemplateFile("uiinit")), "uiinit.json", StandIn);
        return Engine.Object.Instantiate(template).GetComponent<UIInitLoading>()!;
    }

    /// <summary>Presentation data holding the given texts per key and no images.</summary>
    public static GameLaunch.InitConfig Texts(int languageId, params (string Key, string[] Texts)[] texts) => new()
    {
        lauangeId = languageId,
        logo = "",
        bg = "",
        lauangeConfig = texts.Select(t => new StartLauangeConfig { key = t.Key, contentList = t.Texts.ToList() }).ToList(),
    };

    public static string TemplateFile(string bundle)
    {
        // Climbing parent by parent makes the search independent of how deep the build output
        // lies; the loop ends when the root has no parent.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, "samples", "content", "bundles", bundle, bundle + ".json");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException("the " + bundle + " template was not found above " + AppContext.BaseDirectory);
    }

    private static Engine.Object? StandIn(AssetReference reference) =>
        Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
}
