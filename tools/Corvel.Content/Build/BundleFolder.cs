/*
 * Sorts the files of one source folder into a BundleWriter, by extension and, for JSON, by the
 * "format" inside. Build reads the folder's settings first, since the name, texture storage and
 * filter must be known before the first asset is added; it then walks the files and writes the
 * atlases last. The finished object keeps its writer open to change, so StoreAuthored can still
 * replace a template or scene in it. It also keeps the source files of trees, animations and
 * skeletons for checks that run after Build.
 */
using System.Text.Json.Nodes;
using Corvel.Engine;
using Corvel.Engine.Skeletons;
using StbImageSharp;

namespace Corvel.Content.Build;

/// <summary>
/// One bundle folder of the source ("bundles/NAME/") turned into a bundle: images become textures with
/// sprites, JSON object trees templates or scenes (by their "format"), skeletons, other text and binary files text
/// assets, sound files audio clips. "bundle.json" may rename the bundle, declare dependencies and choose
/// how textures are stored. Asset references of templates and scenes are checked once every bundle exists
/// (<see cref="AssetReferenceCheck"/>).
/// </summary>
public sealed class BundleFolder
{
    public const string SettingsFile = "bundle.json";
    public const string SpriteSuffix = ".sprite.json";
    public const string TemplateFormat = "corvel-template";
    public const string SceneFormat = "corvel-scene";

    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg"];
    private static readonly string[] TextExtensions = [".txt", ".json", ".bytes", ".csv", ".xml", ".lua"];
    private static readonly string[] AudioExtensions = [".wav", ".ogg", ".mp3"];
    private static readonly string[] VideoExtensions = [".mp4", ".webm", ".mkv", ".mov"];
    /// <summary>
    /// Build takes the first suffix that fits, so the general ".json" must stay last:
    /// "menu.scene.json" loses ".scene.json" and becomes "menu", where ".json" in front would leave
    /// "menu.scene".
    /// </summary>
    private static readonly string[] TreeSuffixes = [".template.json", ".scene.json", ".clip.json", ".controller.json", ".skeleton.json", ".json"];
    /// <summary>
    /// Build refuses a bundle.json with any other key, so a new setting must be listed here as well
    /// as read there.
    /// </summary>
    private static readonly string[] SettingKeys = ["name", "dependencies", "textures", "filterMode"];

    /// <summary>
    /// The entry name each template or scene was added under, which is its relative path without
    /// the suffix. StoreAuthored needs it to find the entry again from the source file.
    /// </summary>
    private readonly Dictionary<SourceFile, string> _treeEntries;

    private BundleFolder(string name, BundleWriter writer, List<string> dependencies, List<(SourceFile File, string Entry)> trees, HashSet<SourceFile> scenes, List<SourceFile> animations,
        List<SourceFile> skeletons)
    {
        _treeEntries = trees.ToDictionary(t => t.File, t => t.Entry);
        Skeletons = skeletons;
        Name = name;
        Writer = writer;
        DeclaredDependencies = dependencies;
        Trees = trees.Select(t => t.File).ToList();
        Scenes = scenes;
        Animations = animations;
    }

    public string Name { get; }

    public BundleWriter Writer { get; }

    /// <summary>
    /// Normalized but not yet verified: ContentBuilder checks that each name is a bundle of the
    /// source and adds the dependencies that asset references imply.
    /// </summary>
    public IReadOnlyList<string> DeclaredDependencies { get; }

    /// <summary>The source files of the bundle's templates and scenes, for checking their asset references.</summary>
    public IReadOnlyList<SourceFile> Trees { get; }

    /// <summary>Those of <see cref="Trees"/> that are scenes.</summary>
    public IReadOnlySet<SourceFile> Scenes { get; }

    /// <summary>The source files of the bundle's animation clips and controllers (<see cref="AnimationCheck"/>).</summary>
    public IReadOnlyList<SourceFile> Animations { get; }

    /// <summary>The source files of the bundle's skeletons (<see cref="SkeletonCheck"/>).</summary>
    public IReadOnlyList<SourceFile> Skeletons { get; }

    /// <summary>Stores what the authoring commands of <paramref name="tree"/> made in place of its source (the shell loads that).</summary>
    public void StoreAuthored(SourceFile tree, string json) =>
        Writer.ReplaceTree(_treeEntries[tree], Scenes.Contains(tree) ? BundleAssetKind.Scene : BundleAssetKind.Template, json);

    /// <summary>Every source file whose asset references are checked and make dependencies.</summary>
    public IEnumerable<SourceFile> Referencing => Trees.Concat(Animations);

    /// <summary>
    /// Builds the bundle of the folder <paramref name="folder"/> ("bundles/x/") from its files, named by its
    /// bundle.json, else <paramref name="defaultName"/>, else the folder's name.
    /// </summary>
    public static BundleFolder Build(string folder, IReadOnlyList<SourceFile> files, string? defaultName = null)
    {
        // Only a bundle.json directly in the folder counts, in exactly this case; without one,
        // each setting takes its default.
        var settingsFile = files.FirstOrDefault(f => f.Below(folder) == SettingsFile);
        var settings = settingsFile is null ? new JsonObject() : JsonFile.ParseObject(System.Text.Encoding.UTF8.GetString(settingsFile.Bytes), settingsFile.DisplayPath);
        var where = settingsFile?.DisplayPath ?? folder;
        if (settings.Select(p => p.Key).FirstOrDefault(k => !SettingKeys.Contains(k)) is { } unknown)
        {
            throw new ContentBuildException(where, $"unknown setting \"{unknown}\" (known: {string.Join(", ", SettingKeys)})");
        }

        // The first name present wins. For the last choice, "bundles/ui/" is trimmed to
        // "bundles/ui", its last slash is at index 7, and the text from index 8 on is "ui".
        var name = ReadString(settings, "name", where) ?? defaultName ?? folder.TrimEnd('/')[(folder.TrimEnd('/').LastIndexOf('/') + 1)..];
        if (!AssetNames.IsSafe(name, out var reason))
        {
            throw new ContentBuildException(where, $"bundle name \"{name}\" is refused: {reason}");
        }

        // Normalizing comes before the reserved-name test, so a name that only becomes reserved
        // through it is refused too.
        name = AssetNames.Normalize(name);
        if (name == ContentBuild.ManifestBundle || name.StartsWith(ContentBuild.ScriptFolder + "/", StringComparison.Ordinal))
        {
            throw new ContentBuildException(where, $"bundle name \"{name}\" is reserved for the build");
        }

        var raw = (ReadString(settings, "textures", where) ?? "encoded") switch
        {
            "encoded" => false,
            "raw" => true,
            var other => throw new ContentBuildException(where, $"\"textures\" must be \"encoded\" or \"raw\", not \"{other}\""),
        };
        // Enum.TryParse also accepts digits, so "99" would parse; IsDefined then refuses a value
        // that has no member. Case counts: "bilinear" is refused.
        var filter = Enum.TryParse<FilterMode>(ReadString(settings, "filterMode", where) ?? "Bilinear", ignoreCase: false, out var mode) && Enum.IsDefined(mode)
            ? mode
            : throw new ContentBuildException(where, "\"filterMode\" must be Point, Bilinear or Trilinear");
        // A missing or null value means no declared dependencies. The entries are normalized as
        // the bundle names are, because ContentBuilder compares the two by plain equality.
        var dependencies = settings["dependencies"] switch
        {
            null => [],
            JsonArray list => list.Select(d => d is JsonValue v && v.TryGetValue<string>(out var s) ? AssetNames.Normalize(s) : throw new ContentBuildException(where, "\"dependencies\" must list bundle names")).ToList(),
            _ => throw new ContentBuildException(where, "\"dependencies\" must list bundle names"),
        };

        var writer = new BundleWriter(name);
        var trees = new List<(SourceFile File, string Entry)>();
        var scenes = new HashSet<SourceFile>();
        var animations = new List<SourceFile>();
        var skeletons = new List<SourceFile>();
        // Lets an image find its sprite settings and the settings their image; the paths are
        // matched with case.
        var byPath = files.ToDictionary(file => file.Below(folder), StringComparer.Ordinal);
        // The atlases must be known before the walk, since each image is first offered to them.
        var atlases = AtlasFolder.Find(byPath.Select(p => (p.Key, p.Value)));
        foreach (var file in files)
        {
            var relative = file.Below(folder);
            var lower = relative.ToLowerInvariant();
            try
            {
                // Settings files steer the build and are not assets; without this skip the JSON
                // branch below would store them as well.
                if (relative == SettingsFile || atlases.Any(a => relative == a.Prefix + AtlasFolder.SettingsFile))
                {
                    continue;
                }

                if (lower.EndsWith(SpriteSuffix, StringComparison.Ordinal))
                {
                    // "icons/coin.sprite.json" gives "icons/coin", which needs a .png, .jpg or
                    // .jpeg of that stem in the same folder. The settings add no entry of their
                    // own; AddImage reads them together with the image.
                    var image = relative[..^SpriteSuffix.Length];
                    if (!ImageExtensions.Any(e => byPath.ContainsKey(image + e)))
                    {
                        throw new ContentBuildException(file.DisplayPath, $"sprite settings without an image \"{image}.png\" (or .jpg) beside them");
                    }

                    continue;
                }

                if (lower.EndsWith(".json", StringComparison.Ordinal))
                {
                    var json = System.Text.Encoding.UTF8.GetString(file.Bytes);
                    // Null when the root is no object or "format" is missing or not a string; such
                    // a file ends up as a text asset in the last branch. Each .json that gets here
                    // is parsed, even one stored as plain text.
                    var format = JsonFile.Parse(json, file.DisplayPath) is JsonObject tree && tree["format"] is JsonValue v && v.TryGetValue<string>(out var f) ? f : null;
                    if (format is TemplateFormat or SceneFormat)
                    {
                        var isScene = format == SceneFormat;
                        // First always finds a match, because the name is known to end in ".json".
                        // The suffix is matched on the lower-case copy but cut from the path as
                        // written, so the case of the rest reaches the writer unchanged.
                        var suffix = TreeSuffixes.First(s => lower.EndsWith(s, StringComparison.Ordinal));
                        var entry = relative[..^suffix.Length];
                        if (isScene)
                        {
                            writer.AddScene(entry, json);
                            scenes.Add(file);
                        }
                        else
                        {
                            writer.AddTemplate(entry, json);
                        }

                        trees.Add((file, entry));
                    }
                    else if (AnimationCheck.IsAnimation(format))
                    {
                        var suffix = TreeSuffixes.First(s => lower.EndsWith(s, StringComparison.Ordinal));
                        AnimationCheck.Add(writer, relative[..^suffix.Length], file, json, format!);
                        animations.Add(file);
                    }
                    else if (format == SkeletonReader.Format)
                    {
                        var suffix = TreeSuffixes.First(s => lower.EndsWith(s, StringComparison.Ordinal));
                        writer.AddSkeleton(relative[..^suffix.Length], json);
                        skeletons.Add(file);
                    }
                    else
                    {
                        // Unlike the trees, a text asset is added under its full relative path,
                        // extension included, and with the file's own bytes instead of the decoded
                        // string.
                        writer.AddText(relative, file.Bytes);
                    }
                }
                else if (ImageExtensions.Any(e => lower.EndsWith(e, StringComparison.Ordinal)))
                {
                    // An image held by an atlas is only handed over here; the atlas writes its
                    // entries after the walk, when it has received all of its images.
                    if (atlases.FirstOrDefault(a => a.Holds(relative)) is { } atlas)
                    {
                        atlas.AddImage(file, relative);
                    }
                    else
                    {
                        AddImage(writer, relative, file, byPath, raw, filter);
                    }
                }
                else if (TextExtensions.Any(e => lower.EndsWith(e, StringComparison.Ordinal)))
                {
                    // Although TextExtensions lists ".json", such files were all taken by the
                    // branch above.
                    writer.AddText(relative, file.Bytes);
                }
                else if (AudioExtensions.Any(e => lower.EndsWith(e, StringComparison.Ordinal)))
                {
                    writer.AddAudio(relative, file.Bytes);
                }
                else if (VideoExtensions.Any(e => lower.EndsWith(e, StringComparison.Ordinal)))
                {
                    writer.AddVideo(relative, file.Bytes);
                }
                else
                {
                    // An unknown extension stops the build, so a file cannot go missing from the
                    // bundle unnoticed.
                    throw new ContentBuildException(file.DisplayPath,
                        "unknown file type (images .png/.jpg, texts .txt/.json/.bytes/.csv/.xml/.lua, audio .wav/.ogg/.mp3, video .mp4/.webm/.mkv/.mov, templates and scenes .json)");
                }
            }
            catch (ArgumentException e)
            {
                // An ArgumentException from the calls above need not say which source file caused
                // it, so the path is put in front. A ContentBuildException is not an
                // ArgumentException and passes through unchanged.
                throw new ContentBuildException(file.DisplayPath, e.Message);
            }
        }

        foreach (var atlas in atlases)
        {
            try
            {
                atlas.Write(writer, byPath, raw, filter);
            }
            catch (ArgumentException e)
            {
                // By now the failure can no longer be tied to one file of the walk, so the atlas's
                // settings file is named.
                throw new ContentBuildException(folder + atlas.Prefix + AtlasFolder.SettingsFile, e.Message);
            }
        }

        return new BundleFolder(name, writer, dependencies, trees, scenes, animations, skeletons);
    }

    /// <summary>The image's RGBA pixels, rows top first; a file that is no PNG or JPEG is a build error naming it.</summary>
    public static ImageResult Decode(SourceFile file)
    {
        try
        {
            // The pixels are expanded to four channels whatever the file holds, so Data has Width
            // * Height * 4 bytes: 16 for a 2 by 2 image.
            return ImageResult.FromMemory(file.Bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or OverflowException)
        {
            // The listed types are treated as signs of damaged or foreign image data and become a
            // build error; anything else, such as running out of memory, passes through.
            throw new ContentBuildException(file.DisplayPath, $"not a readable PNG or JPEG image ({e.Message})");
        }
    }

    private static void AddImage(BundleWriter writer, string relative, SourceFile file, Dictionary<string, SourceFile> byPath, bool raw, FilterMode filter)
    {
        // Decoded even if the encoded file is what gets stored: the texture and its sprites need
        // the size, and an unreadable image must fail the build here.
        var image = Decode(file);

        if (raw)
        {
            writer.AddTexture(relative, image.Width, image.Height, image.Data, filter);
        }
        else
        {
            writer.AddEncodedTexture(relative, file.Bytes, image.Width, image.Height, filter);
        }

        // The callers' extension test guarantees a dot, so LastIndexOf cannot return -1;
        // "ui/coin.png" gives "ui/coin".
        var stem = relative[..relative.LastIndexOf('.')];
        if (!byPath.TryGetValue(stem + SpriteSuffix, out var sidecar))
        {
            // Without sprite settings the whole image is one sprite with its pivot in the middle:
            // a 64 by 32 image gets the rectangle 0, 0, 64, 32.
            writer.AddSprite(stem, relative, new Rect(0, 0, image.Width, image.Height), new Vector2(0.5f, 0.5f));
            return;
        }

        // One image may yield several sprites. Each refers to its texture by the relative path, so
        // this must stay the name the texture was added under above.
        foreach (var sprite in SpriteSheet.Read(sidecar, stem, image.Width, image.Height))
        {
            writer.AddSprite(sprite.Name, relative, sprite.Rect, sprite.Pivot, sprite.Border, sprite.PixelsPerUnit);
        }
    }

    /// <summary>
    /// Gives null for a missing key and for a JSON null alike, which lets the callers put their
    /// default behind "??". An empty string counts as a value, and a number or boolean is refused,
    /// not converted.
    /// </summary>
    private static string? ReadString(JsonObject settings, string key, string where) => settings[key] switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => throw new ContentBuildException(where, $"\"{key}\" must be a string"),
    };
}
