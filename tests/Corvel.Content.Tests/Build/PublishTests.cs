/*
 * Publishes versions from a fixture source and reads the server tree back: the version folders,
 * their versions.csv and the version.txt list that gives each channel its version. A manifest row
 * carries the version whose folder holds the file, so a new version stores just what changed and
 * points to older folders for the rest. The tests build one or more times, often editing the
 * source in between, and compare snapshots to show what was left alone. ReadManifest and
 * VersionListEntries do the reading.
 */
using System.Text.Json.Nodes;
using Corvel.Content.Build;

namespace Corvel.Content.Tests.Build;

/// <summary>Publishing versions into the server tree: rows, version folders, the version list and unchanged rebuilds.</summary>
public sealed class PublishTests : IDisposable
{
    private readonly SourceFixture _source = new();

    public void Dispose() => _source.Dispose();

    [Fact]
    public void A_first_version_lists_every_content_file_with_its_size_and_md5()
    {
        var result = _source.Build("1.0.0");

        var manifest = ReadManifest("1.0.0");
        Assert.Equal("1.0.0", manifest.version);
        // The rows are compared in file order without sorting, so the order of the manifest is
        // part of the check.
        Assert.Equal(
            ["common", "data/table.txt", "luabytes/lobby", "luabytes/start", "manifest", "startBg.png", "ui"],
            manifest.infoList.Select(r => r.path));
        foreach (var row in manifest.infoList)
        {
            // Size and hash are worked out again from the published file, so a row cannot pass by
            // merely repeating what the build reported.
            var file = File.ReadAllBytes(Path.Combine(_source.PlatformRoot, "1.0.0", row.path));
            Assert.Equal(("1.0.0", (ulong)file.Length, ServerTree.Md5(file)), (row.version, row.size, row.md5));
        }

        Assert.Equal(result.Manifest.ToCsvText(), manifest.ToCsvText());
        // The file starts with the UTF-8 byte order mark. File.ReadAllText drops it, so only the
        // raw bytes can show it.
        Assert.Equal([0xEF, 0xBB, 0xBF], File.ReadAllBytes(Path.Combine(_source.PlatformRoot, "1.0.0", "versions.csv"))[..3]);
        // One build sets the entry of both channels, 7 and 9.
        Assert.Equal([(7, "1.0.0"), (9, "1.0.0")], VersionListEntries());
        Assert.Equal(SourceFixture.InitConfig, File.ReadAllText(Path.Combine(_source.PlatformRoot, "init", "config.txt")));
        Assert.True(File.Exists(Path.Combine(_source.PlatformRoot, "init", "logo.png")));
        Assert.Contains(_source.Progress, line => line.StartsWith("bundle ui: ", StringComparison.Ordinal));
        Assert.Contains(_source.Progress, line => line.StartsWith("published 1.0.0", StringComparison.Ordinal));
    }

    [Fact]
    public void A_changed_file_moves_to_the_new_version_and_the_others_keep_theirs()
    {
        _source.Build("1.0.0");
        var first = SourceFixture.Snapshot(Path.Combine(_source.PlatformRoot, "1.0.0"));
        _source.Write("files/data/table.txt", "1,2,3,4");
        _source.Build("1.0.1");

        var rows = ReadManifest("1.0.1").infoList.ToDictionary(r => r.path, r => r.version);
        Assert.Equal("1.0.1", rows["data/table.txt"]);
        Assert.All(rows.Where(r => r.Key != "data/table.txt"), r => Assert.Equal("1.0.0", r.Value));
        // The new folder holds the changed file and the manifest alone; the other rows lead back
        // to 1.0.0, so that folder has to stay on the server.
        Assert.Equal(["data/table.txt", "versions.csv"], SourceFixture.Snapshot(Path.Combine(_source.PlatformRoot, "1.0.1")).Keys.Order(StringComparer.Ordinal));
        Assert.Equal("1,2,3,4", File.ReadAllText(Path.Combine(_source.PlatformRoot, "1.0.1", "data", "table.txt")));
        Assert.Equal(first, SourceFixture.Snapshot(Path.Combine(_source.PlatformRoot, "1.0.0")), new SnapshotComparer());
        Assert.Equal([(7, "1.0.1"), (9, "1.0.1")], VersionListEntries());

        // The package carries the new version whole.
        Assert.Equal("1,2,3,4", File.ReadAllText(Path.Combine(_source.Package, "data", "table.txt")));
        Assert.Equal(ReadManifest("1.0.1").ToCsvText(), File.ReadAllText(Path.Combine(_source.Package, "versions.csv")));
    }

    [Fact]
    public void Rebuilding_unchanged_content_changes_nothing()
    {
        _source.Build("1.0.0");
        var before = SourceFixture.Snapshot(_source.Out);

        var again = _source.Build("1.0.0");

        Assert.False(again.PackageChanged);
        // The snapshot covers the whole output, server tree and package, so rewriting any file
        // with other content would fail here.
        Assert.Equal(before, SourceFixture.Snapshot(_source.Out), new SnapshotComparer());
        Assert.Contains(_source.Progress, line => line.EndsWith("nothing changed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_published_version_is_not_rebuilt_with_other_content()
    {
        _source.Build("1.0.0");
        var published = SourceFixture.Snapshot(_source.Out);
        _source.Write("files/data/table.txt", "changed under the same version");

        var error = Assert.Throws<ContentBuildException>(() => _source.Build("1.0.0"));

        Assert.EndsWith(Path.Combine("1.0.0", "versions.csv"), error.File, StringComparison.Ordinal);
        Assert.Contains("new version", error.Message, StringComparison.Ordinal);
        // The refusal has to come before the first write, since tree and package must match the
        // state before the attempt.
        Assert.Equal(published, SourceFixture.Snapshot(_source.Out), new SnapshotComparer());
    }

    [Fact]
    public void The_same_source_builds_the_same_bytes_anywhere()
    {
        // A second fixture with folders of its own: a path that found its way into the output
        // would make the bytes differ.
        using var other = new SourceFixture();
        _source.Build("2.0.0");
        other.Build("2.0.0");

        var mine = SourceFixture.Snapshot(_source.Out);
        var theirs = SourceFixture.Snapshot(other.Out);
        // Comparing the names first means that the lookup by key below cannot miss.
        Assert.Equal(mine.Keys.Order(), theirs.Keys.Order());
        Assert.All(mine, file => Assert.Equal(file.Value.Bytes, theirs[file.Key].Bytes));
    }

    [Fact]
    public void Other_channels_keep_their_entries_and_a_lost_copy_is_published_again()
    {
        Directory.CreateDirectory(_source.PlatformRoot);
        // A tree as an earlier publish could have left it. Channel 3 is not one that this source
        // publishes to, so its entry must survive, while channel 7 is moved on and channel 9 is
        // added.
        File.WriteAllText(Path.Combine(_source.PlatformRoot, "version.txt"), """[{"channel": 3, "version": "0.9"}, {"channel": 7, "version": "0.9"}]""");
        Directory.CreateDirectory(Path.Combine(_source.PlatformRoot, "0.9"));
        File.WriteAllText(Path.Combine(_source.PlatformRoot, "0.9", "versions.csv"), "0.9\nstartBg.png,00000000000000000000000000000000,9,0.9\n");

        _source.Build("1.0.0");
        // The content of common does not change, but the copy that its row would point to is gone.
        // The next build has to notice this and store the file in 1.1.0, while ui still refers to
        // 1.0.0.
        File.Delete(Path.Combine(_source.PlatformRoot, "1.0.0", "common"));
        _source.Build("1.1.0");

        Assert.Equal([(3, "0.9"), (7, "1.1.0"), (9, "1.1.0")], VersionListEntries());
        var rows = ReadManifest("1.1.0").infoList.ToDictionary(r => r.path, r => r.version);
        Assert.Equal("1.1.0", rows["common"]);
        Assert.Equal("1.0.0", rows["ui"]);
        Assert.True(File.Exists(Path.Combine(_source.PlatformRoot, "1.1.0", "common")));
    }

    private VersionInfo ReadManifest(string version) =>
        VersionInfo.Parse(File.ReadAllText(Path.Combine(_source.PlatformRoot, version, "versions.csv")), isLocal: false, version)!;

    /// <summary>
    /// Channel and version pairs in the order of the file, so comparisons with them check the order
    /// too.
    /// </summary>
    private List<(int, string)> VersionListEntries() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(_source.PlatformRoot, "version.txt")))!.AsArray()
            .Select(e => (e!["channel"]!.GetValue<int>(), e["version"]!.GetValue<string>())).ToList();
}
