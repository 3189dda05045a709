using System.Text.Json.Nodes;

namespace Corvel.Content.Build;

/// <summary>
/// The server's init folder (source "init/"): the presentation data "config.txt" that the launcher and the
/// loading screen read, and the images it names. The data is checked here because the shell cannot report
/// a bad one: it waits without limit for images that never come.
/// </summary>
public static class InitFolder
{
    public const string ConfigFile = "config.txt";

    /// <summary>The text keys the loading screen itself looks up.</summary>
    public static readonly string[] RequiredTexts = ["common_net_error", "update", "updateTips", "btn_confirm_update"];

    /// <summary>The files of the folder by their path below it, after checking config.txt.</summary>
    public static SortedDictionary<string, byte[]> Build(IEnumerable<SourceFile> files)
    {
        var result = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        SourceFile? config = null;
        foreach (var file in files)
        {
            var relative = file.Below(ContentSource.InitFolder);
            result[relative] = file.Bytes;
            if (relative == ConfigFile)
            {
                config = file;
            }
        }

        if (config is null)
        {
            throw new ContentBuildException(ContentSource.InitFolder + ConfigFile, "is missing: the loading screen needs the presentation data");
        }

        Check(config, result);
        return result;
    }

    private static void Check(SourceFile config, SortedDictionary<string, byte[]> files)
    {
        var json = JsonFile.ParseObject(System.Text.Encoding.UTF8.GetString(config.Bytes), config.DisplayPath);
        try
        {
            foreach (var key in new[] { "logo", "bg" })
            {
                var image = json[key]?.GetValue<string>() ?? throw new FormatException($"\"{key}\" (an image file of {ContentSource.InitFolder}) is missing");
                if (!files.ContainsKey(image))
                {
                    throw new FormatException($"\"{key}\" names \"{image}\", which is not in {ContentSource.InitFolder}");
                }
            }

            _ = json["lauangeId"]?.GetValue<int>() ?? throw new FormatException("\"lauangeId\" (the language index) is missing");
            var texts = json["lauangeConfig"] as JsonArray ?? throw new FormatException("\"lauangeConfig\" (the list of texts) is missing");
            var languages = -1;
            var keys = new HashSet<string>(StringComparer.Ordinal);
            foreach (var node in texts)
            {
                var key = node?["key"]?.GetValue<string>() ?? throw new FormatException("a text without \"key\"");
                var list = node["contentList"] as JsonArray ?? throw new FormatException($"text \"{key}\" has no \"contentList\"");
                if (list.Any(t => t is not JsonValue v || !v.TryGetValue<string>(out _)))
                {
                    throw new FormatException($"text \"{key}\": \"contentList\" must hold strings");
                }

                if (languages >= 0 && list.Count != languages)
                {
                    throw new FormatException($"text \"{key}\" has {list.Count} languages, the texts before it {languages}");
                }

                languages = list.Count;
                keys.Add(key);
            }

            if (RequiredTexts.FirstOrDefault(k => !keys.Contains(k)) is { } missing)
            {
                throw new FormatException($"text \"{missing}\" is missing (the loading screen shows it)");
            }
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            throw new ContentBuildException(config.DisplayPath, e.Message);
        }
    }
}
