using System.Reflection;
using System.Text;
using Corvel.Engine;
using Corvel.Engine.Hosting;
using Corvel.Engine.Templates;

namespace Corvel.Content.Build;

/// <summary>
/// Reads every template and scene of the built bundles with the engine's own template reader, against the
/// built bundles themselves, so a template the shell could not instantiate (an unknown component or field,
/// a value of the wrong kind, a reference to an object or asset that is not there) fails the build with its
/// file and JSON path instead of stopping a player's boot.
/// </summary>
public static class TemplateCheck
{
    // The engine runs one world per process; checks made without one take turns on a private world. The
    // bundles are read detached, so the app's own bundles of the same names may stay loaded beside them.
    private static readonly Lock Gate = new();

    /// <summary>Checks the trees of <paramref name="bundles"/>; <paramref name="built"/> holds every built bundle's bytes by bundle name.</summary>
    public static void Run(IReadOnlyList<BundleFolder> bundles, IReadOnlyDictionary<string, byte[]> built)
    {
        if (bundles.All(b => b.Trees.Count == 0 && b.Animations.Count == 0 && b.Skeletons.Count == 0))
        {
            return;
        }

        LoadComponentAssemblies();
        lock (Gate)
        {
            using var world = Application.isPlaying ? null : PrivateWorld();
            var loaded = bundles.Select(b => AssetBundle.OpenDetached(built[b.Name], out var error)
                ?? throw new ContentBuildException(ContentSource.BundlesFolder + b.Name + "/", "the built bundle cannot be read back: " + error)).ToList();
            try
            {
                for (var b = 0; b < bundles.Count; b++)
                {
                    var bundle = bundles[b];
                    foreach (var tree in bundle.Trees)
                    {
                        Check(tree, bundle.Scenes.Contains(tree), loaded);
                    }

                    foreach (var animation in bundle.Animations)
                    {
                        AnimationCheck.Check(animation, Resolver(loaded));
                    }

                    foreach (var skeleton in bundle.Skeletons)
                    {
                        SkeletonCheck.Check(skeleton, loaded[b]);
                    }
                }
            }
            finally
            {
                foreach (var bundle in loaded)
                {
                    bundle.Unload(true);
                }
            }
        }
    }

    private static void Check(SourceFile tree, bool isScene, List<AssetBundle> loaded)
    {
        var json = Encoding.UTF8.GetString(tree.Bytes);
        var resolver = Resolver(loaded);
        try
        {
            if (isScene)
            {
                TemplateReader.CheckScene(json, tree.DisplayPath, resolver);
            }
            else
            {
                Engine.Object.DestroyImmediate(TemplateReader.ReadTemplate(json, tree.DisplayPath, resolver));
            }
        }
        catch (TemplateFormatException e)
        {
            throw new ContentBuildException(tree.DisplayPath, $"{e.Where}: {e.Problem}");
        }
    }

    private static AssetResolver Resolver(List<AssetBundle> loaded) => reference =>
        loaded.FirstOrDefault(b => b.name == AssetNames.Normalize(reference.Bundle))?.LoadAsset(reference.Name, reference.Type);

    /// <summary>A headless world on folders of its own, for the length of one check.</summary>
    private static HeadlessHost PrivateWorld()
    {
        var scratch = Path.Combine(Path.GetTempPath(), "corvel-template-check");
        return new HeadlessHost(new HostOptions { Paths = new EnginePaths(scratch, scratch, scratch) });
    }

    /// <summary>
    /// Component types are found among the loaded assemblies: the engine's and shell's components shipped
    /// beside the tool are loaded first, so a template may name any of them.
    /// </summary>
    private static void LoadComponentAssemblies()
    {
        var loaded = AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name).ToHashSet(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "Corvel.*.dll"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (!loaded.Contains(name))
            {
                try
                {
                    Assembly.Load(new AssemblyName(name));
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // Not part of this tool's dependencies (a test or sample assembly lying beside it).
                }
            }
        }
    }
}
