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
/// file and JSON path instead of stopping a player's boot. A tree whose components ask for authoring
/// commands ("build") has them run first; what they made is stored in its bundle and checked in its place.
/// </summary>
public static class TemplateCheck
{
    // The engine runs one world per process; checks made without one take turns on a private world. The
    // bundles are read detached, so the app's own bundles of the same names may stay loaded beside them.
    private static readonly Lock Gate = new();

    /// <summary>
    /// Checks the trees of <paramref name="bundles"/>; <paramref name="built"/> holds every built bundle's bytes by bundle name.
    /// Returns the bundles whose trees authoring commands changed (their writers hold the new trees).
    /// </summary>
    public static IReadOnlyList<BundleFolder> Run(IReadOnlyList<BundleFolder> bundles, IReadOnlyDictionary<string, byte[]> built)
    {
        var authored = new List<BundleFolder>();
        if (bundles.All(b => b.Trees.Count == 0 && b.Animations.Count == 0 && b.Skeletons.Count == 0))
        {
            return authored;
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
                        if (Check(tree, bundle, loaded))
                        {
                            authored.Add(bundle);
                        }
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

        return authored.Distinct().ToList();
    }

    /// <summary>Checks one tree, after running its authoring commands; true when they changed what its bundle stores.</summary>
    private static bool Check(SourceFile tree, BundleFolder bundle, List<AssetBundle> loaded)
    {
        var json = Encoding.UTF8.GetString(tree.Bytes);
        var resolver = Resolver(loaded);
        var authored = false;
        try
        {
            if (TemplateAuthoring.HasCommands(json, tree.DisplayPath))
            {
                json = TemplateAuthoring.Run(json, tree.DisplayPath, resolver);
                bundle.StoreAuthored(tree, json);
                authored = true;
            }

            if (bundle.Scenes.Contains(tree))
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

        return authored;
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
