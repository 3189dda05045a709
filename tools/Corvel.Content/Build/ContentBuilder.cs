/*
 * Works in two halves: BuildContent turns the loaded source into content files by path, in memory,
 * and Build then publishes them and writes the package. BuildInMemory stops after the first half
 * and so needs neither a version nor an output folder. One PackagePaths from NewPaths accompanies
 * a build and receives the path of each bundle, script package and loose file. The order within
 * BuildContent matters: bundles come first, then the references between them, the script packages,
 * the manifest listing them, and at the end the loose files.
 */
using System.Diagnostics;
using Corvel.Engine;

namespace Corvel.Content.Build;

/// <summary>
/// The build: reads a content source (docs/content-source.md), builds its bundles, script packages and the
/// bundle manifest, publishes the version into OUT/server and writes OUT/package. Everything is built and
/// checked in memory first; a bad source throws <see cref="ContentBuildException"/> before anything is
/// written. The output depends only on the source, the version and the options.
/// </summary>
public static class ContentBuilder
{
    public const string ServerFolder = "server";
    public const string PackageFolderName = "package";

    /// <summary>The bundles (each with a template of its name) the shell's boot shows before any script runs.</summary>
    public static readonly string[] BootBundles = ["uigamestart", "uiinit"];

    /// <summary>The bundle manifest's asset in the "manifest" bundle.</summary>
    public const string ManifestAsset = "assetbundlemanifest";

    public static ContentBuildResult Build(string source, string output, string version, Action<string>? progress = null, ContentBuildOptions? options = null)
    {
        progress ??= _ => { };
        options ??= new ContentBuildOptions();
        var clock = Stopwatch.StartNew();
        if (!VersionName.IsValid(version, out var versionProblem))
        {
            throw new ContentBuildException("--version", $"\"{version}\" is refused: {versionProblem}");
        }

        // The option wins, then the running platform's name; the fixed name serves when there is
        // neither. The result is checked by the same rule as the version.
        var platform = options.Platform ?? ContentPlatform.Current ?? "StandaloneLinux64";
        if (!VersionName.IsValid(platform, out var platformProblem))
        {
            throw new ContentBuildException("--platform", $"\"{platform}\" is refused: {platformProblem}");
        }

        CheckFolders(source, output);
        // Loaded before the source, so a key that cannot be loaded ends the build early. Null
        // means an unsigned publish. The signer has to live until the package has taken its public
        // key, and is disposed when Build returns.
        using var signer = options.SignKey is null ? null : PublishSigner.Load(options.SignKey, source, output);
        var src = ContentSource.Load(source, progress);
        var serverUrl = options.ServerUrl ?? src.Settings.ServerUrl;
        try
        {
            // Checks whichever address was chosen; the FormatException is turned into a build
            // error so that BuildCommand reports it like the others.
            ContentSettings.CheckServerUrl(serverUrl);
        }
        catch (FormatException e)
        {
            throw new ContentBuildException("--server-url", e.Message);
        }

        progress($"source: {src.Root}: {src.Files.Count} files");
        var paths = NewPaths();
        var content = BuildContent(src, paths, options, progress);
        var init = InitFolder.Build(src.In(ContentSource.InitFolder));
        var packageOnly = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var file in src.In(ContentSource.PackageFolder))
        {
            var path = file.Below(ContentSource.PackageFolder);
            // Package-only files are registered in the same PackagePaths as the content, because
            // both end up in one package.
            paths.Add(path, file.DisplayPath);
            packageOnly[path] = file.Bytes;
        }

        // The first step that touches the output; the source has been built and checked by now.
        // The full path also makes the returned folders independent of the current directory.
        output = Path.GetFullPath(output);
        Directory.CreateDirectory(output);
        // Publishing comes before the package, since Compose needs the manifest returned here.
        var manifest = ServerTree.Publish(Path.Combine(output, ServerFolder), platform, version, src.Settings.Channels, content, init, options.AllowDowngrade, progress, signer);
        // A game server given as an option replaces the source's in a copy of the settings;
        // src.Settings itself stays unchanged.
        var files = PackageFolder.Compose(manifest, content, PackageFolder.Config(options.ConnectServer is null ? src.Settings : src.Settings with { ConnectServer = options.ConnectServer }, version, serverUrl), packageOnly, signer?.PublicKeyPem,
            src.Games.Select(ContentSource.GameName).ToArray());
        var packageFolder = Path.Combine(output, PackageFolderName);
        var changed = PackageFolder.Write(packageFolder, files);
        // The lengths are summed as long, because an int sum would throw beyond 2 GiB. The
        // division drops the remainder: 1535 bytes show as 1 KiB.
        progress($"package: {files.Count} files, {files.Values.Sum(f => (long)f.Length) / 1024} KiB, content server {serverUrl}{(changed ? "" : "; nothing changed")}");
        progress($"published {version} for {platform}{(signer is null ? ", unsigned," : ", signed,")} in {clock.Elapsed.TotalSeconds:0.0} s");
        return new ContentBuildResult(manifest, Path.Combine(output, ServerFolder), packageFolder, changed);
    }

    /// <summary>
    /// The content files of <paramref name="source"/> (bundles, script packages, the bundle manifest, loose
    /// files) by path, built and checked in memory as a publish would, without writing anything.
    /// </summary>
    public static SortedDictionary<string, byte[]> BuildInMemory(string source, ContentBuildOptions? options = null, Action<string>? progress = null)
    {
        progress ??= _ => { };
        // Of the options, BuildContent reads only AllowPartial, so the platform, address and key
        // have no effect here and are not checked.
        return BuildContent(ContentSource.Load(source, progress), NewPaths(), options ?? new ContentBuildOptions(), progress);
    }

    private static PackagePaths NewPaths()
    {
        var paths = new PackagePaths();
        // The names the build uses itself must be reserved before the first source path is added.
        foreach (var reserved in new[] { VersionInfo.FileName, PackageFolder.ConfigFile, PackageFolder.CopyListFile, ContentBuild.ManifestBundle, ContentSignature.PublicKeyFile })
        {
            paths.Reserve(reserved);
        }

        return paths;
    }

    private static SortedDictionary<string, byte[]> BuildContent(ContentSource src, PackagePaths paths, ContentBuildOptions options, Action<string> progress)
    {
        var bundles = new List<BundleFolder>();
        foreach (var (folder, files) in src.FoldersIn(ContentSource.BundlesFolder))
        {
            // No default name is passed, so a folder "ui" without a name setting becomes the
            // bundle "ui".
            var bundle = BundleFolder.Build(ContentSource.BundlesFolder + folder + "/", files);
            paths.Add(bundle.Name, ContentSource.BundlesFolder + folder + "/");
            bundles.Add(bundle);
        }

        foreach (var game in src.Games)
        {
            var gameName = ContentSource.GameName(game);
            var area = ContentSource.GamesFolder + game + "/" + ContentSource.BundlesFolder;
            foreach (var (folder, files) in src.FoldersIn(area))
            {
                // The default name carries the game: folder "table" of a game named "chess"
                // becomes "chess/table".
                var bundle = BundleFolder.Build(area + folder + "/", files, gameName + "/" + folder);
                // The default always fits, but bundle.json may rename the bundle, so the prefix is
                // tested on the final name.
                if (!bundle.Name.StartsWith(gameName + "/", StringComparison.Ordinal))
                {
                    throw new ContentBuildException(area + folder + "/" + BundleFolder.SettingsFile, $"bundle name \"{bundle.Name}\" must begin with \"{gameName}/\": the game is downloaded by that name");
                }

                paths.Add(bundle.Name, area + folder + "/");
                bundles.Add(bundle);
            }
        }

        // A boot bundle counts only if it holds a template of its own name: a bundle "uiinit" with
        // other templates alone is still missing. The error names the first one that fails.
        if (!options.AllowPartial && BootBundles.FirstOrDefault(boot => !bundles.Any(b => b.Name == boot && b.Writer.Entries.Any(e => e.Kind == BundleAssetKind.Template && e.Name == boot))) is { } missing)
        {
            throw new ContentBuildException(ContentSource.BundlesFolder + missing + "/" + missing + ".json",
                $"is missing: the shell boots with the templates \"{string.Join("\" and \"", BootBundles)}\" of the bundles of those names; a game-only publish says so with --allow-partial");
        }

        // Runs when all bundles exist, since a template may refer to an asset of a bundle built
        // after its own. The result is looked up by bundle name below.
        var references = AssetReferenceCheck.Run(bundles);
        var writers = new List<(BundleWriter Writer, string[] Dependencies)>();
        foreach (var bundle in bundles)
        {
            if (bundle.DeclaredDependencies.FirstOrDefault(d => bundles.All(b => b.Name != d)) is { } unknown)
            {
                throw new ContentBuildException(ContentSource.BundlesFolder + bundle.Name + "/" + BundleFolder.SettingsFile, $"dependency \"{unknown}\" is not a bundle of the source");
            }

            // Declared dependencies come first, then those found through references, without
            // repeats or the bundle itself: declared a, b and found b, c give a, b, c.
            writers.Add((bundle.Writer, bundle.DeclaredDependencies.Concat(references[bundle.Name]).Where(d => d != bundle.Name).Distinct().ToArray()));
        }

        foreach (var (module, files) in src.FoldersIn(ContentSource.LuaFolder))
        {
            var package = ScriptPackage.Build(module, files);
            paths.Add(package.BundleName, ContentSource.LuaFolder + module + "/");
            writers.Add((package, []));
        }

        var start = ContentBuild.ScriptFolder + "/" + ScriptPackage.StartPackage;
        var startAsset = AssetNames.Normalize(ScriptPackage.AssetPrefix + ScriptPackage.StartScript + ".bytes");
        // The start script is required even with AllowPartial, which lifts only the test for the
        // boot bundles.
        if (!writers.Any(w => w.Writer.BundleName == start && w.Writer.Entries.Any(e => e.Name == startAsset)))
        {
            throw new ContentBuildException(ContentSource.LuaFolder + ScriptPackage.StartScript, "is missing: the shell starts the module Start.Lua.GameMain of the package \"start\"");
        }

        var content = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        // Sorting by ordinal name keeps the manifest independent of the order in which the folders
        // were read and of the machine's culture.
        var manifest = new AssetBundleManifest(writers.OrderBy(w => w.Writer.BundleName, StringComparer.Ordinal)
            .Select(w => new KeyValuePair<string, string[]>(w.Writer.BundleName, w.Dependencies)));
        // Made from the writers before this bundle joins them, so the manifest does not list
        // itself.
        var manifestBundle = new BundleWriter(ContentBuild.ManifestBundle);
        manifestBundle.AddManifest(ManifestAsset, manifest);
        var allWriters = writers.Select(w => w.Writer).Append(manifestBundle).ToList();
        foreach (var writer in allWriters)
        {
            content[writer.BundleName] = writer.ToArray();
        }

        // The check reads the finished bundles, so they are serialised above first. A bundle it
        // returns has to be serialised again, and the new bytes replace the earlier ones.
        foreach (var authored in TemplateCheck.Run(bundles, content))
        {
            content[authored.Name] = authored.Writer.ToArray();
        }

        foreach (var writer in allWriters)
        {
            // Reported only now so that the sizes are those of the final bytes, after any
            // replacement above.
            progress($"bundle {writer.BundleName}: {writer.Count} assets, {content[writer.BundleName].Length / 1024.0:0.0} KiB");
        }

        progress($"templates and scenes: {bundles.Sum(b => b.Trees.Count)} read as the shell reads them");

        foreach (var file in src.In(ContentSource.FilesFolder))
        {
            paths.Add(file.Below(ContentSource.FilesFolder), file.DisplayPath);
            content[file.Below(ContentSource.FilesFolder)] = file.Bytes;
        }

        // Tested after the loose files have been added, because they are what supplies it.
        if (!content.ContainsKey(PackageFolder.StartBackground))
        {
            throw new ContentBuildException(ContentSource.FilesFolder + PackageFolder.StartBackground, "is missing: the splash shows it and the first-start copy uses it as a marker");
        }

        return content;
    }

    /// <summary>The output may not lie inside the source (it would be read back as source) nor hold it.</summary>
    private static void CheckFolders(string source, string output)
    {
        // The closing separator makes the prefix tests respect whole folder names: "/a/src2/" does
        // not begin with "/a/src/", though "/a/src2" does begin with "/a/src". An output equal to
        // the source is refused as well.
        var src = Path.TrimEndingDirectorySeparator(Path.GetFullPath(source)) + Path.DirectorySeparatorChar;
        var outFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(output)) + Path.DirectorySeparatorChar;
        if (outFolder.StartsWith(src, StringComparison.Ordinal))
        {
            throw new ContentBuildException("--out", $"\"{output}\" lies inside the source folder");
        }

        // Only the two folders the build writes are barred to the source: with the output "/w", a
        // source in "/w/server/x" is refused, while "/w/x" is accepted.
        foreach (var written in new[] { ServerFolder, PackageFolderName })
        {
            if (src.StartsWith(outFolder + written + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                throw new ContentBuildException("--source", $"\"{source}\" lies inside the output's {written} folder");
            }
        }
    }
}
