/*
 * Checks the package folder that a build writes beside the server tree: which files it holds, what
 * its config and copy list say, and how it differs from the published version. One test reads the
 * files as plain JSON and another through the shell's own parsers, AppConfig, FirstStartCopyList
 * and VersionInfo, so that format and readers stay in step. The remaining tests cover game
 * folders, which are published but not packaged, and the replacement of an older package.
 */
using System.Text.Json.Nodes;

namespace Corvel.Content.Tests.Build;

/// <summary>The package folder: the content set, its manifest, config.bytes and the first-start copy list.</summary>
public sealed class PackageTests : IDisposable
{
    private readonly SourceFixture _source = new();

    public void Dispose() => _source.Dispose();

    [Fact]
    public void The_package_holds_the_published_content_and_lists_it_for_the_first_start_copy()
    {
        _source.Build("1.0.0", serverUrl: "http://127.0.0.1:5555/cdn");

        var files = SourceFixture.Snapshot(_source.Package);
        Assert.Equal(
            ["FileInfos.txt", "adjust/token.txt", "common", "config.bytes", "data/table.txt", "luabytes/lobby", "luabytes/start", "manifest", "startBg.png", "ui", "versions.csv"],
            files.Keys.Order(StringComparer.Ordinal));
        // Manifest and bundle are byte for byte those of the published version, so the package and
        // the server agree on sizes and hashes.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_source.PlatformRoot, "1.0.0", "versions.csv")), files["versions.csv"].Bytes);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_source.PlatformRoot, "1.0.0", "ui")), files["ui"].Bytes);

        // Every packaged content file is copied, folders first created from "path"; the markers come last,
        // so an interrupted copy leaves one missing and is redone; package-only files are not copied.
        var copyList = JsonNode.Parse(files["FileInfos.txt"].Bytes)!.AsArray()
            .Select(e => (e!["path"]!.GetValue<string>(), e["pathName"]!.GetValue<string>())).ToList();
        // The first value is the folder part of the second, empty for files at the root:
        // luabytes/lobby gives luabytes.
        Assert.Equal(
            [("", "common"), ("data", "data/table.txt"), ("luabytes", "luabytes/lobby"), ("luabytes", "luabytes/start"), ("", "manifest"), ("", "ui"),
             ("", "startBg.png"), ("", "config.bytes"), ("", "versions.csv")],
            copyList);

        var config = JsonNode.Parse(files["config.bytes"].Bytes)!.AsObject();
        Assert.Equal(7, config["channel"]!.GetValue<int>());
        Assert.Equal("1.0.0", config["version"]!.GetValue<string>());
        Assert.Equal("all", config["gameParam"]!.GetValue<string>());
        Assert.Equal("127.0.0.1:9100", config["connectServer"]!.GetValue<string>());
        Assert.True(config["openLog"]!.GetValue<bool>());
        Assert.Equal("", config["updateUrl"]!.GetValue<string>());
        // The address given to the build goes into the updateUrls list, while the single updateUrl
        // stays empty.
        Assert.Equal(["http://127.0.0.1:5555/cdn"], config["updateUrls"]!.AsArray().Select(u => u!.GetValue<string>()));
    }

    [Fact]
    public void A_games_folder_is_published_under_the_games_name_and_left_out_of_the_package()
    {
        _source.Write("games/slots/bundles/ui/reel.png", SourceFixture.Png(4, 4, 60));
        // A game's bundles get the game's name as a prefix, so the template's references must say
        // game_slots/ui. The sprite is renamed too, because this bundle has reel and no icon.
        _source.Write("games/slots/bundles/ui/panel.json", SourceFixture.Template.Replace("\"bundle\": \"ui\"", "\"bundle\": \"game_slots/ui\"").Replace("\"icon\"", "\"reel\""));
        _source.Write("games/slots/lua/Main.lua", "return { name = 'slots' }\n");
        _source.Write("games/slots/files/pays.json", "{}");
        // This file would be published as game_slots/pays.json, the very path the game's own
        // files/pays.json gets. The build must refuse the clash, and the file is deleted before
        // the next attempt.
        _source.Write("files/game_slots/pays.json", "{}");
        Assert.Throws<Corvel.Content.Build.ContentBuildException>(() => _source.Build("1.0.0"));
        File.Delete(Path.Combine(_source.Source, "files", "game_slots", "pays.json"));

        var result = _source.Build("1.0.0");

        // In order, these come from the game's files folder, its ui bundle and its lua folder.
        var gameRows = new[] { "game_slots/pays.json", "game_slots/ui", "luabytes/game_slots" };
        Assert.All(gameRows, path => Assert.Contains(result.Manifest.infoList, row => row.path == path));
        Assert.All(gameRows, path => Assert.True(File.Exists(Path.Combine(_source.PlatformRoot, "1.0.0", path)), path));
        var scripts = Engine.AssetBundle.LoadFromFile(Path.Combine(_source.PlatformRoot, "1.0.0", "luabytes", "game_slots"))!;
        Assert.Contains("assets/luabytes/game_slots/main.lua.bytes", scripts.GetAllAssetNames());
        // Dispose does not unload bundles in this class, so the test releases this one itself.
        scripts.Unload(true);

        var package = SourceFixture.Snapshot(_source.Package);
        Assert.DoesNotContain(package.Keys, path => path.StartsWith("game_", StringComparison.Ordinal) || path.StartsWith("luabytes/game_", StringComparison.Ordinal));
        var packaged = VersionInfo.Parse(File.ReadAllText(Path.Combine(_source.Package, VersionInfo.FileName)), isLocal: true, "package manifest")!;
        // The package has a manifest of its own: the published rows without those of the game.
        // Listing them would name files that the package lacks.
        Assert.Equal(result.Manifest.infoList.Select(r => r.path).Except(gameRows).Order(), packaged.infoList.Select(r => r.path).Order());
    }

    [Fact]
    public void The_shells_readers_read_the_package_files_the_tool_wrote()
    {
        _source.Build("1.0.0", serverUrl: "http://127.0.0.1:5555/cdn");
        string Text(string name) => File.ReadAllText(Path.Combine(_source.Package, name));

        var config = AppConfig.Parse(Text(AppConfig.FileName));
        Assert.Equal((7, "1.0.0", "all", "127.0.0.1:9100", true), (config.channel, config.version, config.gameParam, config.connectServer, config.openLog));
        Assert.Equal(["http://127.0.0.1:5555/cdn"], config.updateUrls);

        var copyList = FirstStartCopyList.Parse(Text(FirstStartCopyList.FileName));
        // The markers are the last three entries, which the first test shows to be startBg.png,
        // config.bytes and versions.csv.
        Assert.Equal(FirstStartCopyList.Markers, copyList.TakeLast(3).Select(e => e.pathName));
        Assert.All(copyList, e => Assert.True(File.Exists(Path.Combine(_source.Package, e.pathName)), e.pathName));

        var manifest = VersionInfo.Parse(Text(VersionInfo.FileName), isLocal: true, "package manifest")!;
        Assert.Equal("1.0.0", manifest.version);
        Assert.NotEmpty(manifest.infoList);
        // A row missing from the copy list would name a file that the first start does not copy.
        Assert.All(manifest.infoList, row => Assert.Contains(row.path, copyList.Select(e => e.pathName)));
    }

    [Fact]
    public void A_new_build_replaces_the_package_whole()
    {
        _source.Build("1.0.0");
        File.WriteAllText(Path.Combine(_source.Package, "stray.txt"), "left from elsewhere");
        // The token is a package-only file without a manifest row, so removing it does not count
        // as changed content and 1.0.0 may be built again.
        _source.Delete("package/adjust/token.txt");

        var result = _source.Build("1.0.0");

        Assert.True(result.PackageChanged);
        Assert.False(File.Exists(Path.Combine(_source.Package, "stray.txt")));
        // With its only file gone the adjust folder must go too, so clearing files alone would not
        // be enough.
        Assert.False(Directory.Exists(Path.Combine(_source.Package, "adjust")));
        // Nothing whose name begins with a dot may remain next to the package once the build has
        // ended.
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(_source.Out), p => Path.GetFileName(p).StartsWith('.'));
    }
}
