using System.Text;
using System.Text.Json.Nodes;
using Corvel.Engine;
using Corvel.Engine.Templates;

namespace Corvel.Content.Build;

/// <summary>
/// Animation clips ("corvel-clip") and animator controllers ("corvel-animator") of a bundle folder. Each is
/// checked with the engine's own reader twice: when its folder is read (component types, member paths, key
/// order, states, parameters, conditions), and once every bundle is built, against those bundles (the sprites
/// a clip swaps, the clips a controller plays). A problem fails the build naming the file and the place in it.
/// </summary>
public static class AnimationCheck
{
    public static bool IsAnimation(string? format) => format is AnimationAssetReader.ClipFormat or AnimationAssetReader.ControllerFormat;

    /// <summary>Checks the file's own content and adds it to the bundle as <paramref name="entry"/>.</summary>
    public static void Add(BundleWriter writer, string entry, SourceFile file, string json, string format)
    {
        var isClip = format == AnimationAssetReader.ClipFormat;
        Report(file, () =>
        {
            if (isClip)
            {
                AnimationAssetReader.CheckClip(json, file.DisplayPath);
            }
            else
            {
                AnimationAssetReader.CheckController(json, file.DisplayPath);
            }
        });
        if (isClip)
        {
            writer.AddAnimationClip(entry, json);
        }
        else
        {
            writer.AddAnimatorController(entry, json);
        }
    }

    /// <summary>Reads the file as the shell will, its asset references resolved by <paramref name="resolver"/> in the built bundles.</summary>
    public static void Check(SourceFile file, AssetResolver resolver)
    {
        var json = Encoding.UTF8.GetString(file.Bytes);
        var isController = JsonFile.Parse(json, file.DisplayPath) is JsonObject root && root["format"] is JsonValue v
            && v.TryGetValue<string>(out var format) && format == AnimationAssetReader.ControllerFormat;
        Report(file, () =>
        {
            if (isController)
            {
                AnimationAssetReader.ReadController(json, file.DisplayPath, resolver);
            }
            else
            {
                AnimationAssetReader.ReadClip(json, file.DisplayPath, resolver);
            }
        });
    }

    private static void Report(SourceFile file, Action read)
    {
        try
        {
            read();
        }
        catch (TemplateFormatException e)
        {
            throw new ContentBuildException(file.DisplayPath, $"{e.Where}: {e.Problem}");
        }
    }
}
